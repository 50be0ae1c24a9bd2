/*
 * Paints the space pictures pixel by pixel: background, stars, small effects, team marks, wells,
 * saucer, supernova and platform pieces. Most methods make their own Painter canvas, add layers
 * from back to front and return it as a named texture, so the order of the drawing calls is the
 * order of the layers. StarDot and Sparkle instead draw into a canvas they are given, and RayTable
 * supplies the rays for StarWell and Supernova. Random choices come from generators with fixed
 * seeds made inside each method, so adding, dropping or moving one draw changes everything drawn
 * after it.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Art;

/// <summary>A star of the twinkling layer: where it sits on the background and how it pulses.</summary>
/// <param name="Position">Position as a 0..1 fraction of the background, from its bottom-left corner.</param>
/// <param name="Size">Drawn size in background pixels (the star sprite is scaled to this square).</param>
/// <param name="Color">Tint for the white star sprite.</param>
/// <param name="Kind">Index into <see cref="GameArt.StarSprites"/>.</param>
/// <param name="Phase">Start of the twinkle cycle, 0..1.</param>
/// <param name="Speed">Twinkle cycles per second.</param>
public readonly record struct TwinkleStar(Vector2 Position, float Size, Color Color, int Kind, float Phase, float Speed)
{
    /// <summary>Brightness 0.35..1 at a time in seconds: a smooth, uneven pulse.</summary>
    public float BrightnessAt(float seconds)
    {
        float t = seconds * Speed + Phase;
        // The bracket runs from 0.4 to 1, so wave stays within 0..1 and the result within 0.35..1.
        // The inner sine turns 2.37 radians per cycle instead of a full turn, so successive peaks
        // differ in height. When the outer sine is zero, wave is 0.5 and the brightness 0.35 +
        // 0.65 * 0.25 = 0.5125.
        float wave = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau) * (0.7f + 0.3f * MathF.Sin(t * 2.37f + Phase * 5f));
        return 0.35f + 0.65f * wave * wave;
    }
}

/// <summary>Draws the space scenery, effects and the player's platform.</summary>
internal static class SpacePainter
{
    public const int BackgroundWidth = GameArt.BackgroundPixelsWide, BackgroundHeight = GameArt.BackgroundPixelsHigh;

    // ---------------------------------------------------------------- background

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PixelTexture Background()
    {
        const int w = BackgroundWidth, h = BackgroundHeight;
        // Integer division drops any remainder, so the upsampling below clamps its coordinates
        // instead of relying on an exact factor of three.
        const int lw = w / 3, lh = h / 3;
        // Clouds at a third of the resolution (they are soft), then upsampled.
        var low = new Vector3[lw * lh];
        var violet = new Vector3(0.42f, 0.16f, 0.62f);
        var magenta = new Vector3(0.62f, 0.14f, 0.48f);
        var blue = new Vector3(0.10f, 0.30f, 0.72f);
        var teal = new Vector3(0.08f, 0.42f, 0.62f);
        for (int y = 0; y < lh; y++)
            for (int x = 0; x < lw; x++)
            {
                float u = x / (float)lw, v = y / (float)lh; // v from the top
                float nx = u * 2.2f, ny = v * 3.9f;
                // Two slow noise fields that shift where the later noise is sampled, which bends
                // the clouds into swirls. They also move the bands and choose the mix of hues.
                float wx = Noise.Fbm(11, nx * 0.9f, ny * 0.9f, 3), wy = Noise.Fbm(12, nx * 0.9f + 5.2f, ny * 0.9f + 1.3f, 3);
                float a = Noise.Fbm(13, nx + wx * 1.6f, ny + wy * 1.6f, 5);
                float b = Noise.Fbm(14, nx * 1.3f - wy * 1.2f + 3f, ny * 1.3f + wx * 1.2f, 5);
                float dust = Noise.Fbm(15, nx * 2.2f + wx, ny * 2.2f + wy, 4);
                // A diagonal river of nebula, like a galaxy's band, and a fainter crossing one.
                float band = MathF.Exp(-MathF.Pow((u * 0.75f + v * 0.55f - 0.72f + wx * 0.12f) / 0.28f, 2));
                // Each band is a Gaussian around a straight line in u and v. Without the noise
                // shift the main one passes v = 0.63 at u = 0.5 and this one v = 0.44; a larger
                // divisor makes a band wider.
                float band2 = MathF.Exp(-MathF.Pow((u * -0.6f + v * 0.8f - 0.05f + wy * 0.1f) / 0.22f, 2));
                // Smoothstep turns the noise into a 0..1 density and the power thins out its weak
                // parts. Away from the band a quarter of the density remains, so the sky there is
                // not empty.
                float da = MathF.Pow(Painter.Smoothstep(-0.15f, 0.55f, a), 1.6f) * (0.25f + 0.75f * band);
                // The blue clouds follow whichever is stronger, the crossing band or half of the
                // main one, so the main band holds both colours.
                float db = MathF.Pow(Painter.Smoothstep(-0.1f, 0.6f, b), 1.8f) * (0.2f + 0.8f * MathF.Max(band2, band * 0.5f));
                // Dust takes away up to 65% of the light in the middle of the main band and
                // nothing far from it, where band is near zero.
                float lanes = 1f - 0.65f * Painter.Smoothstep(0.05f, 0.35f, dust) * band;
                var col = Vector3.Lerp(violet, magenta, Painter.Smoothstep(-0.2f, 0.5f, wy)) * (da * 0.42f)
                        + Vector3.Lerp(blue, teal, Painter.Smoothstep(-0.3f, 0.4f, wx)) * (db * 0.36f);
                // Dims the clouds before the knots are added, so dust lanes do not darken the
                // knots.
                col *= lanes;
                // Bright knots where the clouds are densest.
                col += new Vector3(0.95f, 0.6f, 0.95f) * (MathF.Pow(da, 3.5f) * 0.25f) + new Vector3(0.5f, 0.8f, 1f) * (MathF.Pow(db, 4f) * 0.18f);
                low[y * lw + x] = col;
            }

        var p = new Painter(w, h);
        var top = new Vector3(0.025f, 0.025f, 0.09f);
        var mid = new Vector3(0.045f, 0.035f, 0.14f);
        var bottom = new Vector3(0.085f, 0.04f, 0.19f);
        for (int y = 0; y < h; y++)
        {
            // Divides by h - 1 so that the last row gets exactly 1 and the gradient reaches its
            // bottom colour.
            float v = y / (float)(h - 1);
            // Both halves give mid at v = 0.55, so the gradient has no step where they join.
            var baseCol = v < 0.55f ? Vector3.Lerp(top, mid, v / 0.55f) : Vector3.Lerp(mid, bottom, (v - 0.55f) / 0.45f);
            // Maps the centre of a full-size row to the low-resolution row centres: y = 1 gives 0
            // and y = 4 gives 1. The upper clamp keeps y0 at lh - 2 or below, because row y0 + 1
            // is read as well; the columns follow the same rule.
            float ly = MathF.Min(lh - 1.001f, MathF.Max(0, (y + 0.5f) / 3f - 0.5f));
            int y0 = (int)ly; float fy = ly - y0;
            // A faint glow rising from the bottom where the platform lives.
            float floorGlow = MathF.Exp(-(1f - v) * 9f) * 0.09f;
            for (int x = 0; x < w; x++)
            {
                float lx = MathF.Min(lw - 1.001f, MathF.Max(0, (x + 0.5f) / 3f - 0.5f));
                int x0 = (int)lx; float fx = lx - x0;
                // Bilinear mix of the four nearest cloud samples, first along x in two rows and
                // then between the rows. Taking the nearest sample alone would show blocks of
                // three pixels.
                var c = Vector3.Lerp(Vector3.Lerp(low[y0 * lw + x0], low[y0 * lw + x0 + 1], fx),
                                     Vector3.Lerp(low[(y0 + 1) * lw + x0], low[(y0 + 1) * lw + x0 + 1], fx), fy);
                // The floor glow is 0.09 in the last row, about 0.037 a tenth of the height above
                // it, and next to nothing at the top.
                var col = baseCol + c + new Vector3(0.35f, 0.25f, 0.9f) * floorGlow;
                p[x, y] = new Vector4(col, 1f);
            }
        }

        // Fixed stars: many faint dots, denser inside the nebula band, in a range of star colours.
        var rng = new ArtRandom(21);
        for (int i = 0; i < 1700; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h);
            float u = x / w, v = y / h;
            float band = MathF.Exp(-MathF.Pow((u * 0.75f + v * 0.55f - 0.72f) / 0.3f, 2));
            // Drops candidates at random: far from the band about 45% stay, at its centre nearly
            // all. So 1700 is the number of tries, not of stars. The line matches the main nebula
            // band but leaves out its noise shift, so keep the two formulas in step.
            if (rng.Next() > 0.45f + 0.55f * band) continue;
            float m = rng.Next();
            // Cubing makes bright stars rare: a middle pick of 0.5 gives only 0.28, and just picks
            // near 1 come close to full brightness.
            float bright = 0.18f + 0.82f * m * m * m;
            var tint = StarTint(rng.Next());
            StarDot(p, x, y, 0.55f + bright * 0.9f, tint, bright);
        }
        for (int i = 0; i < 22; i++)
        {
            // The margin of 10 pixels equals the largest glow radius used below, so the halos of
            // these bright stars are not cut off at the border.
            float x = rng.Range(10, w - 10), y = rng.Range(10, h - 10);
            var tint = StarTint(rng.Next());
            p.Glow(x, y, rng.Range(5f, 10f), tint, 2.5f, true, 0.35f);
            StarDot(p, x, y, 1.3f, tint, 1f);
        }
        // Dithering breaks up the visible steps that such dark, slow gradients would show at 8
        // bits per channel.
        return p.ToTexture("background", dither: true);
    }

    /// <summary>A star's colour from a 0..1 pick: mostly white and blue-white, some warm.</summary>
    public static Color StarTint(float t) => t switch
    {
        < 0.45f => new Color(0.85f, 0.9f, 1f),
        < 0.7f => new Color(0.7f, 0.82f, 1f),
        < 0.85f => new Color(1f, 0.95f, 0.85f),
        < 0.95f => new Color(1f, 0.82f, 0.65f),
        _ => new Color(1f, 0.7f, 0.9f),
    };

    /// <summary>A tiny star: a Gaussian dot at a sub-pixel position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void StarDot(Painter p, float cx, float cy, float radius, Color c, float intensity)
    {
        // At 2.5 radii the Gaussian has dropped to e^-12.5, so the square border of the loop
        // cannot be seen.
        int r = (int)MathF.Ceiling(radius * 2.5f);
        // Makes the exponent 2 at a distance of one radius, where about 14% of the light is left.
        float inv = 1f / (radius * radius * 0.5f);
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float k = MathF.Exp(-(dx * dx + dy * dy) * inv) * intensity;
                // Skips light of about one step in 255 or less. Background places stars right up
                // to the border, so Add has to accept coordinates outside the canvas.
                if (k > 0.004f) p.Add(x, y, c, k);
            }
    }

    /// <summary>A four-point sparkle (thin horizontal and vertical rays over a soft core), added as light.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sparkle(Painter p, float cx, float cy, float size, Color c, float intensity, float diagonal = 0f)
    {
        // The box is one pixel larger than the sparkle on each side; the test on d below trims it
        // to a circle of radius size.
        int r = (int)MathF.Ceiling(size) + 1;
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                float dx = (x + 0.5f - cx) / size, dy = (y + 0.5f - cy) / size;
                float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d >= 1f) continue;
                // Pulls the whole figure down to zero at d = 1, so the cut there leaves no visible
                // rim.
                float fade = (1f - d) * (1f - d);
                // Each ray falls off sharply across its axis and slowly along it. As distances are
                // fractions of size, larger sparkles get thicker rays: at size 15.5, one pixel off
                // the axis leaves about 9%.
                float rays = MathF.Exp(-ay * 38f) * MathF.Pow(MathF.Max(0, 1 - ax), 2.2f) + MathF.Exp(-ax * 38f) * MathF.Pow(MathF.Max(0, 1 - ay), 2.2f);
                if (diagonal > 0)
                {
                    // Turns the axes by 45 degrees. The factor 1.6 ends the diagonal rays at 1 /
                    // 1.6 = 0.625 of the size, shorter than the main ones.
                    float u = (dx + dy) * 0.7071f, v = (dx - dy) * 0.7071f;
                    rays += diagonal * (MathF.Exp(-MathF.Abs(v) * 40f) * MathF.Pow(MathF.Max(0, 1 - MathF.Abs(u) * 1.6f), 2f)
                                      + MathF.Exp(-MathF.Abs(u) * 40f) * MathF.Pow(MathF.Max(0, 1 - MathF.Abs(v) * 1.6f), 2f));
                }
                float core = MathF.Exp(-d * d * 60f) + 0.35f * MathF.Exp(-d * d * 9f);
                float k = (rays * 0.9f + core) * fade * intensity;
                // The cap matters at the centre, where both rays and the core add up to 2 * 0.9 +
                // 1.35 = 3.15 before the intensity is applied.
                if (k > 0.003f) p.Add(x, y, c, MathF.Min(k, 1.5f));
            }
    }

    /// <summary>White star sprites for the twinkle layer: a dot, a small sparkle, a big sparkle.</summary>
    public static PixelTexture[] StarTextures()
    {
        var dot = new Painter(16, 16);
        dot.Glow(8, 8, 8, Color.White, 2.2f, true, 0.55f);
        StarDot(dot, 8, 8, 1.6f, Color.White, 1f);
        var small = new Painter(32, 32);
        small.Glow(16, 16, 10, Color.White, 2.5f, true, 0.4f);
        // A ray length of 15.5 ends just inside the 16 pixels between centre and border; the big
        // sprite keeps the same half pixel free.
        Sparkle(small, 16, 16, 15.5f, Color.White, 1f);
        var big = new Painter(64, 64);
        big.Glow(32, 32, 20, Color.White, 2.5f, true, 0.45f);
        Sparkle(big, 32, 32, 31.5f, Color.White, 1.1f, diagonal: 0.35f);
        // Same order as the kinds that TwinkleLayout picks and sizes: 0 dot, 1 small sparkle, 2
        // big sparkle. Change both together.
        return [dot.ToTexture("star:dot"), small.ToTexture("star:sparkle"), big.ToTexture("star:big")];
    }

    /// <summary>A fixed, pleasant spread of twinkling stars over the background.</summary>
    public static TwinkleStar[] TwinkleLayout()
    {
        var rng = new ArtRandom(31);
        var list = new List<TwinkleStar>();
        for (int i = 0; i < 64; i++)
        {
            // Heights count up from the bottom edge here, unlike Painter rows, so the larger lower
            // limit keeps the bottom 8% of the sky free of twinkling stars.
            var pos = new Vector2(rng.Range(0.02f, 0.98f), rng.Range(0.08f, 0.98f));
            float pick = rng.Next();
            // About 60% dots, 30% small sparkles and 10% big ones; the size range on the next line
            // depends on this choice.
            int kind = pick < 0.6f ? 0 : pick < 0.9f ? 1 : 2;
            float size = kind switch { 0 => rng.Range(5f, 9f), 1 => rng.Range(12f, 20f), _ => rng.Range(26f, 40f) };
            // Arguments are evaluated left to right, so tint, phase and speed use the generator in
            // that order. Reordering them would change the layout.
            list.Add(new TwinkleStar(pos, size, StarTint(rng.Next()), kind, rng.Next(), rng.Range(0.15f, 0.6f)));
        }
        return list.ToArray();
    }

    // ---------------------------------------------------------------- small effects

    public static PixelTexture SoftDot()
    {
        var p = new Painter(32, 32);
        // The wide glow reaches the canvas border and the narrow one below strengthens the middle,
        // which gives a firm centre with a soft skirt.
        p.Glow(16, 16, 16, Color.White, 1.8f, true, 0.9f);
        p.Glow(16, 16, 6, Color.White, 1.5f, true, 0.6f);
        return p.ToTexture("particle:dot");
    }

    public static PixelTexture Spark()
    {
        var p = new Painter(32, 32);
        p.Glow(16, 16, 9, Color.White, 2f, true, 0.5f);
        Sparkle(p, 16, 16, 15.5f, Color.White, 1.3f, diagonal: 0.25f);
        return p.ToTexture("particle:spark");
    }

    /// <summary>A bold white chevron pointing up, with a soft glow, to be tinted.</summary>
    public static PixelTexture Indicator()
    {
        const int s = 64;
        var shape = new Painter(s, s);
        // The minimum of two segment distances joins the strokes into one shape, and subtracting
        // 5.5 makes them 11 pixels thick with round ends. The tip at y = 20 is above the feet at y
        // = 38, since y grows downwards.
        shape.FillSdf((x, y) => MathF.Min(Painter.SegmentDistance(x, y, 14, 38, 32, 20), Painter.SegmentDistance(x, y, 32, 20, 50, 38)) - 5.5f, Color.White);
        var p = new Painter(s, s);
        // The blurred copy goes down first as the glow, and the sharp shape is then drawn over it.
        p.AddPainter(shape.Blurred(4), 0.75f);
        p.DrawPainter(shape, 0, 0);
        // A second, fainter chevron below gives a sense of motion.
        p.FillSdf((x, y) => MathF.Min(Painter.SegmentDistance(x, y, 20, 51, 32, 39), Painter.SegmentDistance(x, y, 32, 39, 44, 51)) - 3.5f,
            new Color(1, 1, 1, 0.45f));
        return p.ToTexture("indicator");
    }

    /// <summary>A thin white ring at the planet disc's edge (same layout as planet textures), to be tinted with a team colour.</summary>
    public static PixelTexture TeamRing()
    {
        const int s = GameArt.PlanetTexturePixels;
        // Puts the ring 5 pixels outside the planet disc's radius. TeamMark starts from the same
        // radius, so both fit around the same planet.
        float c = s / 2f, r = GameArt.PlanetDiscPixels / 2f + 5f;
        var shape = new Painter(s, s);
        shape.Ring(c, c, r, 3.5f, Color.White);
        var p = new Painter(s, s);
        p.AddPainter(shape.Blurred(3), 0.8f);
        p.DrawPainter(shape, 0, 0);
        return p.ToTexture("team-ring");
    }

    /// <summary>
    /// The team marks, told apart by shape as well as by colour: team 1 wears a double ring, team 2 a ring of
    /// ten dashes. White, to be tinted with the team colour; same layout as <see cref="TeamRing"/>.
    /// </summary>
    public static PixelTexture TeamMark(int team)
    {
        const int s = GameArt.PlanetTexturePixels;
        float c = s / 2f, r = GameArt.PlanetDiscPixels / 2f + 5f;
        var shape = new Painter(s, s);
        // Any number other than 1 gets the dashes, and the texture name at the end follows the
        // same test.
        if (team == 1)
        {
            shape.Ring(c, c, r - 1f, 3f, Color.White);
            shape.Ring(c, c, r + 9f, 3f, Color.White);
        }
        else
        {
            const float segment = MathF.PI * 2f / 10f;
            // Half a dash in pixels along the circle. With 0.3 of a segment on each side of its
            // middle, dashes fill 60% of the ring and gaps 40%.
            float dashHalf = r * segment * 0.3f;
            shape.FillSdf((x, y) =>
            {
                float dx = x - c, dy = y - c;
                float len = MathF.Sqrt(dx * dx + dy * dy);
                // Adding pi moves the angle to 0..2 pi, because the remainder on the next line
                // would be negative for negative angles. After that step m is the angle from the
                // middle of its segment, between -18 and 18 degrees.
                float a = MathF.Atan2(dy, dx) + MathF.PI;
                float m = a % segment - segment / 2f;
                // The maximum of two distances keeps only their overlap: a band from r - 0.8 to r
                // + 4.8, cut into dashes. Multiplying m by r turns the angle into pixels, so both
                // parts are in the same unit.
                return MathF.Max(MathF.Abs(len - r - 2f) - 2.8f, MathF.Abs(m) * r - dashHalf);
            }, Color.White);
        }
        var p = new Painter(s, s);
        p.AddPainter(shape.Blurred(3), 0.8f);
        p.DrawPainter(shape, 0, 0);
        return p.ToTexture(team == 1 ? "team-mark-1" : "team-mark-2");
    }

    // ---------------------------------------------------------------- wells

    public const int WellPixels = GameArt.WellTexturePixels;
    /// <summary>
    /// Both wells draw their body at this radius and place their rays, rings and disc relative to
    /// it.
    /// </summary>
    public const float WellCoreRadius = GameArt.WellCorePixels / 2f;

    /// <summary>
    /// Thin rays from a centre. The angle from each ray is tabulated over the circle, so a pixel
    /// far from a ray is skipped with one lookup.
    /// </summary>
    private sealed class RayTable
    {
        /// <summary>
        /// Must be a power of two, because Bin wraps with a bit mask. One bin covers about 0.18
        /// degrees.
        /// </summary>
        public const int Bins = 2048;
        public readonly int Count;
        public readonly float[] Length, Width;
        private readonly float[] _angle;

        /// <summary>
        /// Takes the generator by reference so that the draws move the caller's own one on. Each
        /// ray uses three draws in turn: angle, length and width.
        /// </summary>
        public RayTable(ref ArtRandom rng, int count, float minLen, float maxLen, float minWidth, float maxWidth, bool even)
        {
            Count = count;
            Length = new float[count]; Width = new float[count];
            _angle = new float[count * Bins];
            for (int i = 0; i < count; i++)
            {
                // Even rays sit on equal steps, shifted by at most a quarter step: with 16 rays
                // that is 22.5 degrees, give or take 5.6. Otherwise angles are free and rays may
                // bunch up.
                float ang = even ? (i + rng.Range(-0.25f, 0.25f)) / count * MathF.Tau : rng.Next() * MathF.Tau;
                Length[i] = rng.Range(minLen, maxLen);
                Width[i] = rng.Range(minWidth, maxWidth);
                // IEEERemainder brings the difference into -pi..pi, so the table holds the shorter
                // way round: a bin at 350 degrees is 20 degrees from a ray at 10, not 340.
                for (int b = 0; b < Bins; b++)
                    _angle[i * Bins + b] = MathF.Abs(MathF.IEEERemainder(b * MathF.Tau / Bins - ang, MathF.Tau));
            }
        }

        /// <summary>
        /// Adding one turn makes Atan2's negative angles positive before the cast, 0.5 rounds to
        /// the nearest bin and the mask wraps a full turn to bin 0. For example, -90 degrees gives
        /// 0.75 * 2048 = 1536.
        /// </summary>
        public static int Bin(float angle) => (int)((angle / MathF.Tau + 1f) * Bins + 0.5f) & (Bins - 1);

        /// <summary>
        /// Sum of the rays at distance d (same units as lengths and widths) in an angle bin: each ray is a
        /// Gaussian across, <paramref name="taper"/> times wider at its root than at its tip, fading along.
        /// </summary>
        public float Sum(int bin, float d, float start, float taper)
        {
            float k = 0;
            for (int i = 0; i < Count; i++)
            {
                // Runs from 0 at the root to 1 at the tip. Pixels nearer than start are raised to
                // 0 below, so they count as the root instead of getting brighter and wider.
                float along = (d - start) / Length[i];
                if (along >= 1f) continue;
                along = MathF.Max(0f, along);
                float w = Width[i] * (1f + (taper - 1f) * (1f - along));
                // Angle times distance is the offset from the ray along the arc, here measured in
                // ray widths. Beyond 3 widths under 0.02% of the light is left, so the exponential
                // is skipped.
                float perp = _angle[i * Bins + bin] * d / w;
                if (perp > 3f) continue;
                float f = 1f - along;
                k += MathF.Exp(-perp * perp) * f * f;
            }
            return k;
        }
    }

    public static PixelTexture StarWell()
    {
        const int s = WellPixels;
        float c = s / 2f, R = WellCoreRadius;
        var p = new Painter(s, s);
        p.Glow(c, c, c - 1, new Color(1f, 0.55f, 0.2f), 2.6f, true, 0.6f);
        p.Glow(c, c, R * 2.2f, new Color(1f, 0.8f, 0.45f), 2f, true, 0.85f);

        // Rays of uneven length, plus a long soft cross.
        var rng = new ArtRandom(41);
        // Lengths and widths are in pixels here, matching the d passed to Sum. The longest
        // possible ray starts at R and ends at c - 2, just inside the texture.
        var rays = new RayTable(ref rng, 16, 0.4f * (c - R - 2), c - R - 2, 1.1f, 2.2f, even: true);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Skips the middle, which the star's face covers later, and the corners. Starting
                // at 0.8 R lets the rays run in under the face, so no gap shows at its soft edge.
                if (d < R * 0.8f || d > c - 1) continue;
                float k = rays.Sum(RayTable.Bin(MathF.Atan2(dy, dx)), d, R, 2.6f);
                float cross = MathF.Exp(-MathF.Abs(dy) * 0.45f) * MathF.Pow(MathF.Max(0, 1 - MathF.Abs(dx) / (c - 1)), 2.5f)
                            + MathF.Exp(-MathF.Abs(dx) * 0.45f) * MathF.Pow(MathF.Max(0, 1 - MathF.Abs(dy) / (c - 1)), 2.5f);
                // The larger bound comes first, so the value falls outwards: full at c - 14 and
                // zero at c - 1, before the texture ends.
                float edge = Painter.Smoothstep(c - 1, c - 14, d);
                p.Add(x, y, new Color(1f, 0.72f, 0.36f), (k * 0.55f + cross * 0.3f) * edge);
                // Squaring k limits this paler layer to the strong parts of the rays: k = 0.5 adds
                // 0.0875 and k = 1 adds 0.35.
                p.Add(x, y, new Color(1f, 0.96f, 0.86f), MathF.Min(1f, k * k) * 0.35f * edge);
            }

        // The star's face: white-hot centre, golden limb, faint granulation.
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float cov = Painter.Coverage(d - R);
                if (cov <= 0) continue;
                // Pixels on the soft edge can lie slightly beyond R. Without the limit, 1 - q * q
                // would be negative there and its root not a number.
                float q = MathF.Min(1f, d / R);
                // Height of a unit sphere at this point: 1 at the centre, 0.8 at q = 0.6 and 0 at
                // the limb. It drives the change from white to gold.
                float mu = MathF.Sqrt(1 - q * q);
                float gran = Noise.Fbm(42, dx * 0.22f, dy * 0.22f, 3) * 0.07f;
                var col = Vector3.Lerp(new Vector3(1f, 0.66f, 0.26f), new Vector3(1f, 1f, 0.95f), MathF.Pow(mu, 0.45f)) * (0.97f + gran);
                p.Blend(x, y, Painter.ToColor(col), cov);
            }
        // Comes after the face so that its light lies over the limb and joins it with the rays
        // outside.
        p.Glow(c, c, R * 1.3f, new Color(1f, 0.95f, 0.8f), 3f, true, 0.55f);
        return p.ToTexture("well:Star");
    }

    /// <summary>
    /// Builds the picture in a fixed order: outer glow, far half of the disc, bent light, dark
    /// sphere, near half of the disc. The sphere has to cover the far half and be crossed by the
    /// near half; any other order would lose the impression of depth.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PixelTexture BlackHole()
    {
        const int s = WellPixels;
        float c = s / 2f, R = WellCoreRadius;
        var p = new Painter(s, s);
        p.Glow(c, c, c - 1, new Color(0.55f, 0.25f, 1f), 2.4f, true, 0.45f);

        // The disc is tilted by 12 degrees and squashed to 32% of its height, as if seen from
        // slightly above its plane.
        float phi = -12f * MathF.PI / 180f, k = 0.32f;
        // The limit keeps the disc 3 pixels away from the texture border when 3.35 R would go
        // further.
        float inner = 1.3f * R, outer = MathF.Min(3.35f * R, c - 3);
        void Disc(bool frontHalf)
        {
            // Averages 2 by 2 samples per pixel, because the disc's hard limits and fine streaks
            // would look jagged with one.
            const int ss = 2;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    Vector3 acc = Vector3.Zero;
                    for (int sy = 0; sy < ss; sy++)
                        for (int sx = 0; sx < ss; sx++)
                        {
                            float px = x + (sx + 0.5f) / ss - c, py = c - (y + (sy + 0.5f) / ss);
                            float a = px * MathF.Cos(phi) + py * MathF.Sin(phi);
                            // Turns the sample into the disc's own axes and undoes the squash, so
                            // the ellipse becomes a circle: 3.2 pixels off the long axis counts as
                            // 10.
                            float b = (-px * MathF.Sin(phi) + py * MathF.Cos(phi)) / k;
                            // The lower half of the picture is the near side. Each sample passes
                            // in exactly one of the two calls, so nothing is added twice along the
                            // dividing line.
                            if ((b < 0) != frontHalf) continue;
                            float rr = MathF.Sqrt(a * a + b * b);
                            if (rr < inner || rr > outer) continue;
                            float t = (rr - inner) / (outer - inner);
                            float ang = MathF.Atan2(b, a);
                            // Samples the noise by cosine and sine instead of the angle itself,
                            // which would leave a seam where Atan2 jumps from pi to -pi.
                            float streak = 0.65f + 0.5f * Noise.Fbm(43, MathF.Cos(ang) * 3f + rr * 0.18f, MathF.Sin(ang) * 3f + rr * 0.18f, 3);
                            // Thins out with the power 1.5 towards the outer edge, while the
                            // smoothstep softens the first 5% at the inner edge. Halfway out, 1.7
                            // * 0.354 gives 0.6 before the streaks.
                            float dens = 1.7f * (1f - t) * MathF.Sqrt(1f - t) * Painter.Smoothstep(0f, 0.05f, t) * streak;
                            var col = t < 0.3f ? Vector3.Lerp(new Vector3(1f, 0.97f, 0.9f), new Vector3(1f, 0.6f, 0.25f), t / 0.3f)
                                               : Vector3.Lerp(new Vector3(1f, 0.6f, 0.25f), new Vector3(0.75f, 0.2f, 0.85f), (t - 0.3f) / 0.7f);
                            // Makes one side brighter, as for matter moving towards the viewer:
                            // 1.45 on the left and 0.55 on the right.
                            float doppler = 1f + 0.45f * -MathF.Cos(ang);
                            acc += col * doppler * dens;
                        }
                    var light = acc / (ss * ss);
                    // Splits the light into a strength and a colour whose largest channel is 1:
                    // (0.4, 0.2, 0.1) becomes strength 0.4 and colour (1, 0.5, 0.25). Above 1 the
                    // strength stays at 1 and the excess remains in the colour.
                    float la = MathF.Min(1f, MathF.Max(light.X, MathF.Max(light.Y, light.Z)));
                    if (la > 0.002f) p.Add(x, y, Painter.ToColor(light / la), la);
                }
        }
        Disc(frontHalf: false);
        // Light bent around the hole: a bright photon ring and a soft lensed halo of the far disc.
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = x + 0.5f - c, dy = c - (y + 0.5f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < R * 0.9f || d > R * 2f) continue;
                // Full strength straight above the hole and 0.55 at the sides and below. Here dy
                // counts upwards, and the distance test above rules out a division by zero.
                float up = 0.55f + 0.45f * MathF.Max(0, dy / d);
                // The halo is centred at 1.2 R and its width grows with R. The photon ring at 1.03
                // R has a fixed width of about a pixel, so it stays a fine line.
                float hw = (d - R * 1.2f) / (R * 0.2f), rw = (d - R * 1.03f) / 0.9f;
                float halo = MathF.Exp(-hw * hw) * up * up;
                float ring = MathF.Exp(-rw * rw) * (0.25f + 0.75f * up * up);
                p.Add(x, y, new Color(1f, 0.62f, 0.3f), halo * 1.1f);
                p.Add(x, y, new Color(1f, 0.88f, 0.7f), ring * 0.6f);
            }
        // Hides all that was painted inside R, including the far disc. The photon ring lies just
        // outside and stays visible.
        p.FillCircle(c, c, R, new Color(0.0f, 0.0f, 0.015f), new Color(0.03f, 0.01f, 0.06f), 3f);
        Disc(frontHalf: true);
        return p.ToTexture("well:BlackHole");
    }

    // ---------------------------------------------------------------- saucer and supernova

    public static PixelTexture Saucer()
    {
        // Apart from cx, the shapes below use fixed pixel numbers with y growing downwards, so a
        // new texture size moves the saucer sideways but does not scale it.
        const int w = GameArt.SaucerTextureWidth, h = GameArt.SaucerTextureHeight;
        var p = new Painter(w, h);
        float cx = w / 2f;
        // Light beneath.
        p.Shade((x, y) =>
        {
            float dx = (x - cx) / 44f, dy = (y - 74f) / 16f;
            float d = dx * dx + dy * dy;
            // Here d is the squared distance, 1 on the ellipse. Squaring 1 - d lets the light fade
            // out without a visible rim.
            return d >= 1 ? Color.Clear : new Color(0.3f, 1f, 0.85f, 0.5f * (1 - d) * (1 - d));
        }, additive: true);

        // Pilot (under the glass).
        p.FillCircle(cx, 41, 8.5f, new Color(0.55f, 0.95f, 0.45f), new Color(0.2f, 0.6f, 0.3f));
        p.FillCircle(cx - 3.4f, 40, 2.3f, new Color(0.03f, 0.03f, 0.08f));
        p.FillCircle(cx + 3.4f, 40, 2.3f, new Color(0.03f, 0.03f, 0.08f));
        // Both highlights are shifted to the right and up by the same amount from their pupils, so
        // the eyes seem lit from one side.
        p.FillCircle(cx - 2.8f, 39.2f, 0.8f, Color.White);
        p.FillCircle(cx + 4f, 39.2f, 0.8f, Color.White);
        // Glass dome.
        p.FillSdf((x, y) =>
        {
            float dx = (x - cx) / 24f, dy = (y - 50f) / 24f;
            return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * 24f;
        }, (x, y) =>
        {
            float t = Math.Clamp((y - 26f) / 24f, 0, 1);
            // The glass is thinnest at the top, with opacity 0.28, and rises to 0.58 at the
            // bottom, so the pilot shows through.
            return new Color(0.45f + 0.2f * (1 - t), 0.85f, 1f, 0.28f + 0.3f * t);
        });
        p.Shade((x, y) =>
        {
            float dx = (x - (cx - 8f)) / 9f, dy = (y - 35f) / 5f;
            float d = dx * dx + dy * dy;
            return d >= 1 ? Color.Clear : new Color(1, 1, 1, 0.55f * (1 - d));
        }, additive: true);

        // Lower bowl with a glowing ring.
        p.FillSdf((x, y) =>
        {
            float dx = (x - cx) / 30f, dy = (y - 62f) / 10f;
            // The bowl reaches down to y = 72 and the hull, drawn later, only to 67.5, so just its
            // lower edge stays in view.
            return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * 10f;
        }, (x, y) => Color.Lerp(new Color(0.32f, 0.3f, 0.48f), new Color(0.12f, 0.1f, 0.22f), (y - 56f) / 16f));
        p.Shade((x, y) =>
        {
            float dx = (x - cx) / 20f, dy = (y - 68.5f) / 3f;
            float d = dx * dx + dy * dy;
            return d >= 1 ? Color.Clear : new Color(0.45f, 1f, 0.9f, 0.95f * (1 - d));
        }, additive: true);

        // Hull: a wide metal ellipse.
        p.FillSdf((x, y) =>
        {
            float dx = (x - cx) / 58f, dy = (y - 55f) / 12.5f;
            // Scaling by the short radius gives true pixels only above and below the centre. At
            // the left and right ends one pixel outwards counts as about 0.2, so the edge is
            // softer there.
            return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * 12.5f;
        }, (x, y) =>
        {
            float t = (y - 42.5f) / 25f;
            // The two gradients do not meet at 0.45. The jump in tone at y = 53.75 reads as a
            // crease between the lit top and the shaded underside.
            var metal = t < 0.45f ? Color.Lerp(new Color(0.9f, 0.92f, 1f), new Color(0.58f, 0.56f, 0.76f), t / 0.45f)
                                  : Color.Lerp(new Color(0.42f, 0.38f, 0.62f), new Color(0.16f, 0.13f, 0.3f), (t - 0.45f) / 0.55f);
            float sheen = MathF.Exp(-MathF.Pow((x - cx + 18f) / 16f, 2)) * MathF.Exp(-MathF.Pow((y - 47f) / 3f, 2)) * 0.5f;
            return new Color(MathF.Min(1, metal.r + sheen), MathF.Min(1, metal.g + sheen), MathF.Min(1, metal.b + sheen));
        });
        // Seam line.
        p.Shade((x, y) =>
        {
            float dx = (x - cx) / 57f;
            // Also keeps the square root on the next line from getting a negative number.
            if (MathF.Abs(dx) >= 1) return Color.Clear;
            // The seam sags from y = 55 at the ends to 57.5 in the middle, like the near edge of a
            // round plate.
            float yy = 55f + 2.5f * MathF.Sqrt(1 - dx * dx);
            float k = MathF.Max(0, 1 - MathF.Abs(y - yy) / 1.1f);
            return new Color(0.1f, 0.08f, 0.22f, 0.6f * k);
        });
        // Lights around the rim.
        Color[] lights = [Palette.AccentCyan, Palette.AccentMagenta, Palette.Gold];
        for (int i = -3; i <= 3; i++)
        {
            float lx = cx + i * 15f;
            float dx = (lx - cx) / 58f;
            // Puts the lights on a flat arc on the near side: y = 59.7 in the middle and about 57
            // at the outermost ones.
            float ly = 55f + 7.2f * MathF.Sqrt(1 - dx * dx) - 2.5f;
            // Adding 3 keeps the index from going negative, as a C# remainder takes the sign of
            // its left side. The colours run 0, 1, 2, 0, 1, 2, 0.
            var lc = lights[(i + 3) % 3];
            p.Glow(lx, ly, 7f, lc, 2f, true, 0.9f);
            p.FillCircle(lx, ly, 2.2f, Color.Lerp(lc, Color.White, 0.6f));
        }
        return p.ToTexture("saucer");
    }

    /// <summary>
    /// Sums four kinds of light for each pixel, a hot core, a ragged shell, a blue filling and
    /// rays, then fades the total near the border. Distances are fractions of the radius, so most
    /// shapes grow with the texture size.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PixelTexture Supernova()
    {
        const int s = GameArt.SupernovaTexturePixels;
        float c = s / 2f;
        var p = new Painter(s, s);
        var rng = new ArtRandom(51);
        // Lengths and widths are fractions of the radius, because d is scaled that way before it
        // reaches Sum. The angles are left uneven, so the burst looks irregular.
        var rays = new RayTable(ref rng, 22, 0.55f, 1f, 0.012f, 0.022f, even: false);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy) / (c - 1);
                if (d >= 1f) continue;
                float ang = MathF.Atan2(dy, dx);
                float ca = MathF.Cos(ang), sa = MathF.Sin(ang);
                float fil = Noise.Fbm(52, ca * 4f + d * 2f, sa * 4f + d * 2f, 4);
                // The noise pushes the shell in and out around 0.68 and, below, also changes its
                // thickness and brightness, so it breaks up into filaments.
                float shellR = 0.68f + fil * 0.06f;
                float sw = (d - shellR) / (0.07f + 0.03f * fil);
                float shell = MathF.Exp(-sw * sw) * (0.75f + 0.5f * fil);
                // With the shell radius as first bound the filling is strongest at the centre and
                // gone at the shell.
                float fill = Painter.Smoothstep(shellR, 0f, d) * 0.35f * (0.7f + 0.6f * Noise.Fbm(53, dx * 0.05f, dy * 0.05f, 3));
                float core = MathF.Exp(-d * d * 38f) * 1.3f + MathF.Exp(-d * d * 9f) * 0.45f;
                float r = rays.Sum(RayTable.Bin(ang), d, 0f, 2f);
                float edge = Painter.Smoothstep(1f, 0.85f, d);
                var shellCol = Vector3.Lerp(new Vector3(1f, 0.85f, 0.95f), new Vector3(1f, 0.3f, 0.75f), Painter.Smoothstep(shellR - 0.05f, shellR + 0.08f, d));
                var col = new Vector3(1f, 0.98f, 0.92f) * core
                        + shellCol * shell
                        + new Vector3(0.35f, 0.6f, 1f) * fill
                        + new Vector3(1f, 0.85f, 0.6f) * (r * 0.45f);
                col *= edge;
                // Same split into strength and colour as in BlackHole; pixels with almost no light
                // are left clear.
                float a = MathF.Min(1f, MathF.Max(col.X, MathF.Max(col.Y, col.Z)));
                if (a <= 0.002f) continue;
                p.Add(x, y, Painter.ToColor(col / MathF.Max(a, 1e-3f)), a);
            }
        return p.ToTexture("supernova");
    }

    // ---------------------------------------------------------------- platform

    /// <summary>Draws a long glowing bar and cuts it into a left cap, a stretchable middle column and a right cap.</summary>
    public static (PixelTexture left, PixelTexture middle, PixelTexture right) Platform(string name, Color theme)
    {
        const int h = GameArt.PlatformTexturePixelsHigh, capW = GameArt.PlatformCapPixelsWide, midW = GameArt.PlatformMiddlePixelsWide;
        // The bar is drawn in one piece with 64 plain pixels between the caps, so the middle
        // column can be cut well away from both ends.
        const int w = capW * 2 + 64;
        float barH = GameArt.PlatformBarPixelsHigh, r = barH / 2f, cy = h / 2f;
        // The same free space at the ends as above and below, which gives the blurred glow equal
        // room on each side.
        float margin = (h - barH) / 2f;
        float x0 = margin, x1 = w - margin;
        var shape = new Painter(w, h);
        float Bar(float x, float y) => Painter.RoundedRectSdf(x, y, x0, cy - r, x1 - x0, barH, r);
        var light = Color.Lerp(theme, Color.White, 0.55f);
        var dark = new Color(theme.r * 0.35f, theme.g * 0.35f, theme.b * 0.45f + 0.05f);
        shape.FillSdf(Bar, (x, y) =>
        {
            float t = (y - (cy - r)) / barH; // 0 top .. 1 bottom
            var body = t < 0.5f ? Color.Lerp(light, theme, t / 0.5f) : Color.Lerp(theme, dark, (t - 0.5f) / 0.5f);
            // A narrow highlight 22% down from the top of the bar, mixed towards white by at most
            // 55%.
            float gloss = MathF.Exp(-MathF.Pow((t - 0.22f) / 0.09f, 2)) * 0.55f;
            return Color.Lerp(body, Color.White, gloss);
        });
        // A darker channel along the lower half gives the tube some depth.
        shape.FillSdf((x, y) => Painter.RoundedRectSdf(x, y, x0 + 5, cy + 1, x1 - x0 - 10, barH * 0.22f, barH * 0.11f),
            new Color(dark.r, dark.g, dark.b, 0.35f), 1.5f);
        // The theme-coloured glow goes onto a new canvas first, so the sharp bar lies over it.
        var p = new Painter(w, h);
        p.AddPainter(shape.Blurred(5), 1.1f, theme);
        p.DrawPainter(shape, 0, 0);
        // End emitters: a bright node on each cap.
        foreach (float ex in new[] { x0 + r, x1 - r })
        {
            // Sits at the centre of the rounded end. Node and glow must fit within the cap's
            // width, or the cut below would slice through them.
            p.FillCircle(ex, cy, r * 0.42f, new Color(1, 1, 1, 0.95f), Color.Lerp(theme, Color.White, 0.45f));
            p.Glow(ex, cy, r * 1.1f, Color.Lerp(theme, Color.White, 0.6f), 2.2f, true, 0.45f);
        }

        var left = Cut(p, 0, capW, $"platform:{name}:left");
        // Taken from the exact centre, where neighbouring columns look alike, so stretching it
        // does not show.
        var mid = Cut(p, w / 2 - midW / 2, midW, $"platform:{name}:middle");
        var right = Cut(p, w - capW, capW, $"platform:{name}:right");
        return (left, mid, right);
    }

    /// <summary>A soft white pill of light to stretch under the platform (tint with the theme colour).</summary>
    public static PixelTexture PlatformGlow()
    {
        const int w = 128, h = GameArt.PlatformTexturePixelsHigh;
        var shape = new Painter(w, h);
        // The pill keeps the same margin on all sides, and that margin is where the blur spreads
        // out.
        float bar = GameArt.PlatformBarPixelsHigh, m = (h - bar) / 2f;
        shape.FillSdf((x, y) => Painter.RoundedRectSdf(x, y, m, m, w - 2 * m, bar, bar / 2f), Color.White);
        var blurred = shape.Blurred(6);
        var p = new Painter(w, h);
        // Only the blurred shape is used, unlike in Platform, so the light has no hard outline.
        // The 1.3 makes up for some of the brightness lost in blurring.
        p.AddPainter(blurred, 1.3f);
        return p.ToTexture("platform:glow");
    }

    /// <summary>
    /// Copies a full-height strip into a canvas of its own. The strip from x to x + width has to
    /// lie within the source, as the coordinates are not checked here.
    /// </summary>
    private static PixelTexture Cut(Painter p, int x, int width, string name)
    {
        var part = new Painter(width, p.Height);
        for (int y = 0; y < p.Height; y++)
            for (int i = 0; i < width; i++) part[i, y] = p[x + i, y];
        return part.ToTexture(name);
    }
}
