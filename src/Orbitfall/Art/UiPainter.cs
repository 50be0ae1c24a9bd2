/*
 * Builds the game's interface pictures pixel by pixel and hands them back as named textures, with
 * sizes mostly taken from GameArt. The usual path is a local signed-distance function for the
 * shape, FillSdf for its body, a pixel loop that uses Band for rims and highlights, and ToTexture
 * at the end. Where a soft halo is wanted, a white copy of the shape is blurred and added first,
 * tinted, so the body then covers its middle. The class keeps no state, so its methods can be
 * called in any order, but inside a method the drawing order matters because later layers cover
 * earlier ones.
 */
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>Colour schemes for button backgrounds. <see cref="White"/> is a light neutral button meant to be tinted.</summary>
public enum ButtonStyle { Cyan, Magenta, Gold, Dark, White }

/// <summary>Draws the interface pictures: panels, buttons, bars, icons, the vignette.</summary>
internal static class UiPainter
{
    /// <summary>Coverage of a band just inside a shape's edge (signed distance d, negative inside).</summary>
    private static float Band(float d, float inset, float width) => Painter.Coverage(MathF.Abs(d + inset + width / 2f) - width / 2f);

    /// <summary>
    /// Draws a square panel of violet glass. The 6 px margin is the room the blurred halo needs
    /// outside the shape; a smaller margin would cut the halo off at the texture's edge.
    /// </summary>
    public static PixelTexture Panel()
    {
        const int s = GameArt.PanelTexturePixels;
        const float m = 6, rad = 22;
        float Sdf(float x, float y) => Painter.RoundedRectSdf(x, y, m, m, s - 2 * m, s - 2 * m, rad);
        var shape = new Painter(s, s);
        shape.FillSdf(Sdf, Color.White);
        var p = new Painter(s, s);
        p.AddPainter(shape.Blurred(3), 0.45f, Palette.AccentViolet);
        var top = new Color(0.17f, 0.14f, 0.4f, 0.94f);
        var bottom = new Color(0.08f, 0.06f, 0.21f, 0.95f);
        p.FillSdf(Sdf, (x, y) => Color.Lerp(top, bottom, (y - m) / (s - 2 * m)));
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Distances are sampled at the pixel's centre, half a pixel in, so opposite edges
                // get the same antialiasing.
                float d = Sdf(x + 0.5f, y + 0.5f);
                float t = (y + 0.5f - m) / (s - 2 * m);
                float border = Band(d, 0f, 2f);
                if (border > 0) p.Blend(x, y, Color.Lerp(new Color(0.72f, 0.7f, 1f, 0.95f), new Color(0.5f, 0.36f, 0.95f, 0.7f), t), border);
                // A thin inner highlight, from 3.5 to 4.7 px inside the edge. The Smoothstep
                // limits run backwards on purpose: the light is full down to a tenth of the
                // panel's height and gone at 45%, so only the top looks lit.
                float hl = Band(d, 3.5f, 1.2f) * Painter.Smoothstep(0.45f, 0.1f, t);
                if (hl > 0) p.Blend(x, y, new Color(1f, 1f, 1f, 0.18f), hl);
            }
        return p.ToTexture("ui:panel");
    }

    /// <summary>A full-width header strip: dark glass with a neon line along its bottom edge.</summary>
    public static PixelTexture TopBar()
    {
        const int w = GameArt.TopBarTextureWidth, h = GameArt.TopBarTextureHeight;
        var p = new Painter(w, h);
        for (int y = 0; y < h; y++)
        {
            float t = (y + 0.5f) / h;
            var c = Color.Lerp(new Color(0.05f, 0.04f, 0.15f, 0.92f), new Color(0.11f, 0.08f, 0.28f, 0.85f), t);
            for (int x = 0; x < w; x++) p.Blend(x, y, c);
        }
        for (int y = 0; y < h; y++)
        {
            // The neon line is centred 5 px above the bottom edge and is about 2 px thick. Its
            // glow falls off as a bell curve, from 0.6 on the line to about 0.22 at 3.5 px away.
            float d = MathF.Abs(y + 0.5f - (h - 5f));
            float line = Painter.Coverage(d - 1f);
            float glow = MathF.Exp(-d * d / 12f) * 0.6f;
            for (int x = 0; x < w; x++)
            {
                // The glow goes on before the line, so the line's own colour stays on top of the
                // added light.
                p.Add(x, y, Palette.AccentViolet, glow);
                p.Blend(x, y, new Color(0.75f, 0.7f, 1f, 0.9f), line);
            }
        }
        // The last three rows fade by 0.83, 0.5 and 0.17, so the strip ends softly. The line's
        // core lies above them and keeps its strength; moving it lower would dim it.
        for (int y = h - 3; y < h; y++)
            for (int x = 0; x < w; x++) p.Fade(x, y, (h - y - 0.5f) / 3f);
        return p.ToTexture("ui:topbar");
    }

    /// <summary>
    /// Draws a raised button as two rounded shapes: the whole body in the lip colour, then a
    /// shorter face over it, so the strip left uncovered at the bottom reads as thickness.
    /// </summary>
    public static PixelTexture Button(ButtonStyle style, bool pressed)
    {
        const int w = GameArt.ButtonTextureWidth, h = GameArt.ButtonTextureHeight;
        const float m = 6, rad = 26, lip = 7;
        // Cyan has no arm of its own and comes from the default one. A style added to the enum
        // without an arm here would therefore be drawn cyan, though its texture name would carry
        // the new style.
        var (faceTop, faceBottom, lipColor, glowColor) = style switch
        {
            ButtonStyle.Magenta => (new Color(1f, 0.58f, 0.92f), new Color(0.86f, 0.2f, 0.66f), new Color(0.46f, 0.07f, 0.4f), Palette.AccentMagenta),
            ButtonStyle.Gold => (new Color(1f, 0.9f, 0.52f), new Color(0.96f, 0.6f, 0.14f), new Color(0.56f, 0.28f, 0.05f), Palette.Gold),
            ButtonStyle.Dark => (new Color(0.32f, 0.28f, 0.62f), new Color(0.18f, 0.15f, 0.42f), new Color(0.08f, 0.06f, 0.2f), Palette.AccentViolet),
            ButtonStyle.White => (new Color(1f, 1f, 1f), new Color(0.72f, 0.72f, 0.76f), new Color(0.36f, 0.36f, 0.42f), Color.White),
            _ => (new Color(0.5f, 0.97f, 1f), new Color(0.1f, 0.6f, 0.92f), new Color(0.04f, 0.28f, 0.55f), Palette.AccentCyan),
        };
        if (pressed)
        {
            // Pressing flattens the gradient and darkens it: the green of Gold's top goes from 0.9
            // to 0.765 to about 0.69. Alpha is set back to 1 after the scaling so the face stays
            // opaque.
            faceTop = Color.Lerp(faceTop, faceBottom, 0.45f) * 0.9f; faceTop.a = 1;
            faceBottom *= 0.82f; faceBottom.a = 1;
        }
        // Pressed, the face moves down 5.5 px while the body's bottom stays at h - 6. The face's
        // bottom goes from h - 13 to h - 7.5, so the visible lip shrinks from 7 px to 1.5 px.
        float shift = pressed ? lip - 1.5f : 0f;
        float faceY = m + shift, faceH = h - 2 * m - lip;
        // Pressed, the face sinks onto its lip: the whole button is lower by the same amount.
        float Whole(float x, float y) => Painter.RoundedRectSdf(x, y, m, m + shift, w - 2 * m, h - 2 * m - shift, rad);
        float Face(float x, float y) => Painter.RoundedRectSdf(x, y, m, faceY, w - 2 * m, faceH, rad);

        var shape = new Painter(w, h);
        shape.FillSdf(Whole, Color.White);
        var p = new Painter(w, h);
        p.AddPainter(shape.Blurred(3), pressed ? 0.3f : 0.55f, glowColor);
        p.FillSdf(Whole, lipColor);
        p.FillSdf(Face, (x, y) => Color.Lerp(faceTop, faceBottom, (y - faceY) / faceH));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = Face(x + 0.5f, y + 0.5f);
                float t = (y + 0.5f - faceY) / faceH;
                float rim = Band(d, 0f, 1.6f);
                // The rim's opacity runs from 0.65 at the top of the face to 0.1 at its bottom, as
                // if lit from above.
                if (rim > 0) p.Blend(x, y, new Color(1f, 1f, 1f, 0.55f * (1f - t) + 0.1f), rim);
                // Gloss over the upper part.
                float g = Painter.Coverage(Painter.RoundedRectSdf(x + 0.5f, y + 0.5f, m + 8, faceY + 4, w - 2 * m - 16, faceH * 0.42f, rad - 8));
                // The gloss is placed from faceY, so it sinks with the face. It fades to nothing
                // at its lower end, 42% of the face's height further down, and is weaker when
                // pressed.
                if (g > 0) p.Blend(x, y, new Color(1f, 1f, 1f, (pressed ? 0.12f : 0.28f) * (1f - Math.Clamp((y + 0.5f - faceY - 4) / (faceH * 0.42f), 0, 1))), g);
            }
        return p.ToTexture($"ui:button:{style}:{(pressed ? "pressed" : "normal")}");
    }

    /// <summary>
    /// Draws the empty track of a progress bar. The corner radius is half the shape's height, which
    /// makes the ends full half circles.
    /// </summary>
    public static PixelTexture ProgressBack()
    {
        const int w = GameArt.BarTextureWidth, h = GameArt.BarTextureHeight;
        float Sdf(float x, float y) => Painter.RoundedRectSdf(x, y, 2, 2, w - 4, h - 4, (h - 4) / 2f);
        var p = new Painter(w, h);
        p.FillSdf(Sdf, (x, y) => Color.Lerp(new Color(0.02f, 0.015f, 0.07f, 0.9f), new Color(0.07f, 0.05f, 0.18f, 0.85f), (y - 2) / (h - 4)));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float b = Band(Sdf(x + 0.5f, y + 0.5f), 0, 1.5f);
                if (b > 0) p.Blend(x, y, new Color(0.6f, 0.55f, 1f, 0.5f), b);
            }
        return p.ToTexture("ui:bar:back");
    }

    /// <summary>The bar's fill in cyan, or in white (<paramref name="white"/>) to be tinted.</summary>
    public static PixelTexture ProgressFill(bool white)
    {
        const int w = GameArt.BarTextureWidth, h = GameArt.BarTextureHeight;
        // The inset is 5 px against the track's 2, and both textures have the same size, so laid
        // over each other they leave a 3 px gap around the fill for its glow to bleed into.
        float Sdf(float x, float y) => Painter.RoundedRectSdf(x, y, 5, 5, w - 10, h - 10, (h - 10) / 2f);
        var shape = new Painter(w, h);
        shape.FillSdf(Sdf, Color.White);
        var p = new Painter(w, h);
        p.AddPainter(shape.Blurred(2), 0.6f, white ? Color.White : Palette.AccentCyan);
        var top = white ? Color.White : new Color(0.7f, 1f, 1f);
        var mid = white ? new Color(0.9f, 0.9f, 0.92f) : Palette.AccentCyan;
        var bot = white ? new Color(0.62f, 0.62f, 0.68f) : new Color(0.1f, 0.5f, 0.9f);
        p.FillSdf(Sdf, (x, y) =>
        {
            float t = (y - 5) / (h - 10);
            // A gradient with three stops: top to mid over the first 45% of the height, mid to
            // bottom over the rest. Both branches give mid at 0.45, so there is no seam.
            var c = t < 0.45f ? Color.Lerp(top, mid, t / 0.45f) : Color.Lerp(mid, bot, (t - 0.45f) / 0.55f);
            // Adds a soft shine a quarter of the way down: half white at its centre, about 18%
            // white a tenth of the height away.
            return Color.Lerp(c, Color.White, MathF.Exp(-MathF.Pow((t - 0.25f) / 0.1f, 2)) * 0.5f);
        });
        return p.ToTexture(white ? "ui:bar:fill-white" : "ui:bar:fill");
    }

    /// <summary>
    /// Draws the translucent pill behind a counter, with no halo; its rim fades from 0.55 opacity
    /// at the top to 0.25 at the bottom.
    /// </summary>
    public static PixelTexture CounterRow()
    {
        const int w = GameArt.CounterTextureWidth, h = GameArt.CounterTextureHeight;
        float Sdf(float x, float y) => Painter.RoundedRectSdf(x, y, 4, 4, w - 8, h - 8, (h - 8) / 2f);
        var p = new Painter(w, h);
        p.FillSdf(Sdf, (x, y) => Color.Lerp(new Color(0.13f, 0.1f, 0.32f, 0.78f), new Color(0.06f, 0.05f, 0.17f, 0.78f), (y - 4) / (h - 8)));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = (y + 0.5f - 4) / (h - 8);
                float b = Band(Sdf(x + 0.5f, y + 0.5f), 0, 1.5f);
                if (b > 0) p.Blend(x, y, new Color(0.65f, 0.6f, 1f, 0.55f - 0.3f * t), b);
            }
        return p.ToTexture("ui:counter");
    }

    public static PixelTexture Heart(bool filled)
    {
        const int s = GameArt.IconTexturePixels;
        const float scale = 44f; // heart units to pixels
        // Turns pixels into heart units with y pointing up and the origin 24 px below the centre,
        // then scales the distance back to pixels. Without that last step the edge antialiasing
        // and the outline widths below would be off by a factor of 44.
        float Sdf(float x, float y) => Painter.HeartSdf((x - s / 2f) / scale, (s / 2f + 24f - y) / scale) * scale;
        var shape = new Painter(s, s);
        shape.FillSdf(Sdf, Color.White);
        var p = new Painter(s, s);
        if (filled)
        {
            p.AddPainter(shape.Blurred(3), 0.7f, Palette.DangerRed);
            p.FillSdf(Sdf, (x, y) => Color.Lerp(new Color(1f, 0.55f, 0.62f), new Color(0.86f, 0.1f, 0.3f), (y - 8) / 48f));
            // An elliptical shine, strongest at its centre and zero at its rim. Its position, like
            // the gradient above, is in fixed pixels and does not follow IconTexturePixels, so a
            // new icon size needs these numbers adjusted.
            p.Shade((x, y) =>
            {
                float dx = (x - 22f) / 8f, dy = (y - 21f) / 5f;
                float d = dx * dx + dy * dy;
                return d >= 1 ? Color.Clear : new Color(1, 1, 1, 0.6f * (1 - d));
            });
            // Taking the absolute value of a shifted distance turns the solid heart into an
            // outline: here the 2 px just inside the edge. The empty heart uses 3 px the same way,
            // so both keep the same silhouette.
            p.FillSdf((x, y) => MathF.Abs(Sdf(x, y) + 1f) - 1f, new Color(1f, 0.8f, 0.85f, 0.5f));
        }
        else
        {
            p.FillSdf(Sdf, new Color(0.1f, 0.07f, 0.25f, 0.6f));
            p.FillSdf((x, y) => MathF.Abs(Sdf(x, y) + 1.5f) - 1.5f, new Color(0.62f, 0.56f, 0.9f, 0.8f));
        }
        return p.ToTexture(filled ? "ui:icon:heart" : "ui:icon:heart-empty");
    }

    /// <summary>
    /// Draws a ringed planet in depth order: halo, far half of the ring, disc, then near half.
    /// Changing that order would break the impression that the ring passes around the planet.
    /// </summary>
    public static PixelTexture PlanetIcon()
    {
        const int s = GameArt.IconTexturePixels;
        float c = s / 2f, R = 16f;
        var p = new Painter(s, s);
        p.Glow(c, c, 30, Palette.AccentCyan, 2.2f, true, 0.35f);
        float phi = 20f * MathF.PI / 180f, k = 0.32f;
        void RingHalf(bool front) => p.Shade((x, y) =>
        {
            // Rotates the pixel into the tilted ring's axes and divides the short one by k, which
            // turns the ellipse back into a circle, so one radius test finds the ring. The half
            // with negative b, lower on screen, is the near one.
            float px = x - c, py = c - y;
            float a = px * MathF.Cos(phi) + py * MathF.Sin(phi);
            float b = (-px * MathF.Sin(phi) + py * MathF.Cos(phi)) / k;
            if ((b < 0) != front) return Color.Clear;
            float rr = MathF.Sqrt(a * a + b * b);
            // The ring spans radii 21.8 to 28.2. The factor of about 0.51 converts ring distance
            // to screen pixels as a compromise between 1 along the long axis and 0.32 along the
            // short one, which keeps the edges reasonably soft all round.
            float cov = Painter.Coverage((MathF.Abs(rr - 25f) - 3.2f) * k * 1.6f);
            return new Color(1f, 0.85f, 0.55f, 0.95f * cov);
        });
        RingHalf(false);
        var light = Vector2.Normalize(new Vector2(-0.6f, -0.6f));
        p.FillSdf((x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - R, (x, y) =>
        {
            float dx = (x - c) / R, dy = (y - c) / R;
            // The light comes from the upper left, since y grows downward. The disc's centre gets
            // 0.55, and the clamp trims the extremes of -0.05 and 1.15.
            float l = Math.Clamp(0.55f + 0.6f * (dx * light.X + dy * light.Y), 0, 1);
            var col = Color.Lerp(new Color(0.3f, 0.2f, 0.75f), new Color(0.5f, 0.98f, 1f), l);
            float band = 0.5f + 0.5f * MathF.Sin((dy * MathF.Cos(phi) - dx * MathF.Sin(phi)) * 9f);
            return Color.Lerp(col, Color.White, 0.08f * band);
        });
        p.Ring(c, c, R - 0.8f, 1.6f, new Color(0.8f, 1f, 1f, 0.35f));
        RingHalf(true);
        return p.ToTexture("ui:icon:planet");
    }

    public static PixelTexture Vignette()
    {
        const int w = GameArt.VignetteTextureWidth, h = GameArt.VignetteTextureHeight;
        var p = new Painter(w, h);
        var deep = Palette.BackgroundDeep;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2 - 1, v = (y + 0.5f) / h * 2 - 1;
                // Distance from the centre with the horizontal part weighted less, so the sides
                // darken less than the top and bottom. Opacity is zero up to 0.6, about 0.31 at
                // the middle of a side, 0.43 at the middle of the top, and the full 0.78 in the
                // corners.
                float d = MathF.Sqrt(u * u * 0.85f + v * v);
                p.Blend(x, y, deep.WithAlpha(Painter.Smoothstep(0.6f, 1.35f, d) * 0.78f));
            }
        // Dithering breaks up the visible steps that such a slow, dark gradient would otherwise
        // show.
        return p.ToTexture("ui:vignette", dither: true);
    }

    /// <summary>
    /// The program's icon, <paramref name="size"/> pixels square: a ringed planet falling toward a neon
    /// platform on a rounded tile of deep space, with a few stars and the planet's fall streak.
    /// </summary>
    public static PixelTexture AppIcon(int size, PixelTexture planet, PixelTexture background)
    {
        // The layout is written on a 64-unit grid and u is the size of one unit in pixels, so
        // lengths multiplied by u keep the same composition at any icon size.
        float s = size, u = s / 64f;
        var tile = new Painter(size, size);
        float m = 2f * u, rad = 14f * u;
        float Sdf(float x, float y) => Painter.RoundedRectSdf(x, y, m, m, s - 2 * m, s - 2 * m, rad);
        // Deep space: a crop of the starfield, darkened toward the bottom.
        var space = new Painter(size, size);
        // The crop reaches x 390 and y 500 in the background, so it relies on a picture at least
        // that large. It is scaled into its own canvas so the tile's fill can read it pixel by
        // pixel.
        space.DrawTexture(background, 0, 0, s, s, null, sx: 150, sy: 260, sw: 240, sh: 240);
        var p = new Painter(size, size);
        p.FillSdf(Sdf, (x, y) =>
        {
            var c = space.GetPixel(Math.Clamp((int)x, 0, size - 1), Math.Clamp((int)y, 0, size - 1));
            var deep = Color.Lerp(new Color(0.1f, 0.07f, 0.28f), Palette.BackgroundDeep, y / s);
            return Color.Lerp(deep, new Color(c.r, c.g, c.b), 0.55f);
        });
        // A few bright stars.
        (float x, float y, float r)[] stars = [(14, 14, 1.6f), (49, 11, 1.2f), (54, 30, 1.0f), (9, 36, 0.9f), (38, 7, 0.8f)];
        foreach (var (x, y, r) in stars) p.Glow(x * u, y * u, r * 3.2f * u, new Color(0.85f, 0.92f, 1f), 2.4f, true, 0.9f);
        // The fall trail above the planet: soft light thinning out upward.
        float px = 30f * u, py = 27f * u, pr = 14.5f * u;
        // Nine glows climb up and slightly left, each smaller and fainter: the first has 0.87 of
        // the planet's radius at 0.148 strength, the last 0.23 at 0.052. They are drawn before the
        // planet, which covers their lower end.
        for (int i = 1; i <= 9; i++)
            p.Glow(px - i * 0.35f * u, py - pr * 0.4f - i * 2.4f * u, pr * (0.95f - i * 0.08f), Palette.AccentCyan, 2.4f, true, 0.16f - i * 0.012f);
        p.Glow(px, py, pr * 1.7f, new Color(0.35f, 0.7f, 1f), 2f, true, 0.5f);
        // The planet: its texture's disc fills the given radius.
        float sprite = pr * 2f * GameArt.PlanetSpriteScale;
        p.DrawTexture(planet, px - sprite / 2f, py - sprite / 2f, sprite, sprite);
        // The platform near the bottom, with its glow.
        float by = 50f * u, bh = 6f * u, bx = 12f * u, bw = 40f * u;
        p.Glow(bx + bw / 2f, by + bh / 2f, bw * 0.7f, Palette.AccentCyan, 2.2f, true, 0.55f);
        p.FillRoundedRect(bx, by, bw, bh, bh / 2f, Color.Lerp(Palette.AccentCyan, Color.White, 0.6f), Color.Lerp(Palette.AccentCyan, Palette.BackgroundDeep, 0.25f));
        p.FillCircle(bx + bh / 2f, by + bh / 2f, bh * 0.28f, Color.White);
        p.FillCircle(bx + bw - bh / 2f, by + bh / 2f, bh * 0.28f, Color.White);
        // Keep everything inside the tile, and give it a thin light rim.
        var result = new Painter(size, size);
        result.FillSdf(Sdf, Color.White);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cov = Painter.Coverage(Sdf(x + 0.5f, y + 0.5f));
                var c = p.GetPixel(x, y);
                // Cuts the finished picture to the tile, because glows spill past it: the
                // platform's reaches 81 units down on a 64-unit grid. Alpha is capped at 1 before
                // coverage scales it, and the colour is premultiplied because it is written
                // straight into the canvas rather than blended.
                result[x, y] = Painter.Premultiply(new Color(c.r, c.g, c.b, MathF.Min(1f, c.a) * cov));
                float rim = Band(Sdf(x + 0.5f, y + 0.5f), 0f, 1.2f * u);
                if (rim > 0 && cov > 0) result.Blend(x, y, new Color(0.75f, 0.7f, 1f, 0.55f), rim);
            }
        return result.ToTexture("app-icon");
    }
}
