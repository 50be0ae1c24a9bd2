/*
 * Builds a test picture wholly in code: textures are computed pixel by pixel, so no asset files
 * are needed. Register hands the host two builders that lead to the same private Build, differing
 * only in camera angle. Build makes the camera and world objects first and the canvases after
 * them, using the Image and Text helpers for the interface. Small private components then move,
 * replay or report things each frame, so what a screenshot shows depends on how long the scene has
 * run.
 */
using System.Numerics;
using Orbitfall.Engine;

namespace Orbitfall.Desktop;

/// <summary>
/// A scene that shows every kind of thing the window draws, to check the renderer by eye
/// (<c>orbitfall screenshot --scene RenderTest --out shot.png</c>): sprites (smooth, blocky,
/// flipped, turning, additive), a trail, a line, a particle burst, and interface images (plain,
/// nine-sliced, filled three ways), text in Latin, Cyrillic and CJK, rich text, outline, shadow,
/// shrinking and scaling, group alpha and canvas order. "RenderTest180" is the same seen through a
/// camera turned half a turn (the interface stays upright).
/// </summary>
internal static class RenderTestScene
{
    public const string Name = "RenderTest", TurnedName = "RenderTest180";

    /// <summary>Adds the test scenes to a host that does not already have scenes of these names.</summary>
    public static void Register(GameHost host)
    {
        if (!host.HasScene(Name)) host.RegisterScene(Name, Build);
        if (!host.HasScene(TurnedName)) host.RegisterScene(TurnedName, s => Build(s, 180f));
    }

    /// <summary>
    /// The one-argument form fits what RegisterScene expects and gives the upright view.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, 0f);

    /// <summary>
    /// Positions and sizes below are tuned to each other by hand, so moving one item can hide or
    /// overlap the thing its neighbour is meant to show.
    /// </summary>
    private static void Build(Scene scene, float cameraAngle)
    {
        var camObj = scene.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        // Half of 480 above and below the camera makes the view 960 world units high.
        cam.OrthographicHalfHeight = 480f;
        cam.ClearColor = new Color(0.05f, 0.06f, 0.14f);
        // Only the camera is turned. World objects keep the same coordinates in both scenes, which
        // makes the two pictures directly comparable.
        camObj.Transform.Angle = cameraAngle;

        var planetTex = Planet(64, new Color(0.25f, 0.6f, 1f), new Color(0.05f, 0.15f, 0.45f));
        // At one pixel per unit a sprite's natural size equals its texture size. The arrows below
        // rely on this, while the planet and moon set a Size of their own.
        var planet = new Sprite(planetTex, pixelsPerUnit: 1f);
        var glowTex = Glow(64);
        var white = Solid(4, 4, Color.White, "white");
        var arrowTex = Arrow();
        var arrow = new Sprite(arrowTex, pixelsPerUnit: 1f);
        var panelTex = Panel();

        // ---- world ----
        var glow = scene.CreateObject("Glow");
        glow.Transform.Position = new Vector3(-120, 180, 0);
        var gr = glow.AddComponent<SpriteRenderer>();
        gr.Sprite = new Sprite(glowTex);
        gr.Size = new Vector2(260, 260);
        gr.Color = new Color(0.4f, 0.7f, 1f, 0.8f);
        gr.Blend = BlendMode.Additive;
        // The glow has to lie behind the planet at the same centre. At 260 across against 140, it
        // shows as a halo 60 units wide around it.
        gr.SortingOrder = -1;

        var big = scene.CreateObject("Planet");
        big.Transform.Position = new Vector3(-120, 180, 0);
        var br = big.AddComponent<SpriteRenderer>();
        br.Sprite = planet;
        br.Size = new Vector2(140, 140);
        // At 40 degrees a second a full turn takes 9 seconds.
        big.AddComponent<Spin>().DegreesPerSecond = 40f;

        var moon = scene.CreateObject("Moon");
        var mr = moon.AddComponent<SpriteRenderer>();
        mr.Sprite = planet;
        mr.Size = new Vector2(44, 44);
        mr.Color = new Color(1f, 0.8f, 0.5f);
        // The moon is above its trail (1), so the trail's wide start is hidden under the moon.
        mr.SortingOrder = 2;
        var orbit = moon.AddComponent<Orbit>();
        // Same point as the planet's position; the two must be changed together. With radius 150,
        // the 44-unit moon clears the 140-unit planet by 150 - 70 - 22 = 58 units.
        orbit.Centre = new Vector2(-120, 180);
        orbit.Radius = 150f;
        var trail = moon.AddComponent<Trail>();
        // At the orbit's default 2.5 radians a second, 0.6 s of trail covers 1.5 radians, about a
        // quarter of the circle.
        trail.Lifetime = 0.6f;
        trail.StartWidth = 30f;
        trail.EndWidth = 2f;
        trail.StartColor = new Color(1f, 0.7f, 0.3f, 0.9f);
        trail.EndColor = new Color(1f, 0.2f, 0.1f, 0f);
        trail.SortingOrder = 1;

        var platform = scene.CreateObject("Platform");
        platform.Transform.Position = new Vector3(0, -340, 0);
        var pr = platform.AddComponent<SpriteRenderer>();
        pr.Sprite = new Sprite(white);
        pr.Size = new Vector2(220, 26);
        pr.Color = new Color(1f, 0.55f, 0.15f);

        // Blocky arrows: pointing up, flipped to point down, and turned to point left.
        for (int i = 0; i < 3; i++)
        {
            var a = scene.CreateObject("Arrow" + i);
            a.Transform.Position = new Vector3(-210 + i * 80, -230, 0);
            a.Transform.LocalScale = new Vector3(3, 3, 1);
            // Each arrow tests one thing: 0 is left as drawn, 1 is mirrored by FlipY, 2 is turned
            // through the transform. Scaled by 3, the 12 × 16 picture covers 36 × 48 units.
            if (i == 2) a.Transform.Angle = 90f;
            var ar = a.AddComponent<SpriteRenderer>();
            ar.Sprite = arrow;
            ar.FlipY = i == 1;
        }

        var line = scene.CreateObject("Zigzag");
        var lr = line.AddComponent<LineRenderer>();
        // Nine points from x = -240 to 240, with y going between -120 and -80, give eight joined
        // segments with sharp corners.
        for (int i = 0; i <= 8; i++) lr.Points.Add(new Vector2(-240 + i * 60, -120 + (i % 2 == 0 ? 0 : 40)));
        lr.Width = 6f;
        lr.Color = new Color(0.5f, 1f, 0.6f);

        var burst = scene.CreateObject("Burst");
        burst.Transform.Position = new Vector3(150, 260, 0);
        var pb = burst.AddComponent<ParticleBurst>();
        pb.Count = 40;
        pb.StartColor = new Color(1f, 0.9f, 0.4f, 1f);
        pb.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        pb.Lifetime = 1.2f;
        pb.Blend = BlendMode.Additive;
        // The 1.5 s interval is longer than the 1.2 s lifetime, so one burst can fade out before
        // the next begins.
        burst.AddComponent<Replay>().Every = 1.5f;

        // ---- interface: the overlay canvas is made first but sorts on top ----
        var overlay = scene.CreateObject("Overlay").AddComponent<Canvas>();
        // The order is set explicitly because this canvas is created before the other one. The
        // green square is offset by 20 each way from the red one, less than the size of either, so
        // they overlap and green must be on top.
        overlay.SortingOrder = 10;
        Image(overlay.Object, "OverlaySquare", new Vector2(0, 0), new Vector2(470, 60), new Vector2(40, 40), new Color(0.2f, 0.9f, 0.3f, 1f));

        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        Image(canvasObj, "UnderSquare", new Vector2(0, 0), new Vector2(450, 40), new Vector2(50, 50), new Color(0.9f, 0.2f, 0.2f, 1f));

        // The zero anchor, position and size are placeholders, replaced just below because Place
        // takes a single anchor and this bar needs two.
        var hud = Image(canvasObj, "Hud", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.1f, 0.12f, 0.3f, 0.85f));
        var hudRt = hud.GetComponent<RectTransform>()!;
        // Anchors at both top corners stretch the bar over the canvas width, so the width in
        // SizeDelta is an addition of 0 and only the height of 90 is absolute. The pivot at the
        // top edge makes the bar hang down from there.
        hudRt.AnchorMin = new Vector2(0, 1); hudRt.AnchorMax = new Vector2(1, 1); hudRt.Pivot = new Vector2(0.5f, 1f);
        hudRt.AnchoredPosition = Vector2.Zero; hudRt.SizeDelta = new Vector2(0, 90);

        var score = Text(hud, "Score", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(300, 60), "Score 12345", 34, TextAlign.Left);
        score.Bold = true;
        score.Outline = new Color(0, 0, 0, 1);
        // With the pivot on the left edge, the offset of 20 is the margin between the bar's side
        // and the text box. The level text mirrors this on the right with -20.
        score.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        var level = Text(hud, "LevelText", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(200, 60), "<b>Lv</b> <color=#FFCC33>7</color>", 34, TextAlign.Right);
        // Without Rich the tags would be shown as plain characters.
        level.Rich = true;
        level.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);

        Text(canvasObj, "Latin", new Vector2(0.5f, 0), new Vector2(0, 700), new Vector2(520, 50), "Orbitfall — Level 1", 36, TextAlign.Center);
        Text(canvasObj, "Cyrillic", new Vector2(0.5f, 0), new Vector2(0, 650), new Vector2(520, 50), "Привет, мир! Ёж", 34, TextAlign.Center);
        Text(canvasObj, "Cjk", new Vector2(0.5f, 0), new Vector2(0, 600), new Vector2(520, 50), "你好，世界 こんにちは 안녕", 34, TextAlign.Center);
        // The last colour has eight digits; the final pair is its alpha, 80 in hexadecimal, or
        // about half.
        var rich = Text(canvasObj, "Rich", new Vector2(0.5f, 0), new Vector2(0, 545), new Vector2(520, 56),
            "<b>Bold</b> <color=#FF6040>red</color> <size=44>Big</size> <color=#60C0FF80>faint</color>", 28, TextAlign.Center);
        rich.Rich = true;

        // The faint box has the same 220 × 40 size as the text inside it, so text that fails to
        // shrink can be seen sticking out.
        var shrinkBack = Image(canvasObj, "ShrinkBox", new Vector2(0, 0), new Vector2(130, 470), new Vector2(220, 40), new Color(1, 1, 1, 0.15f));
        Text(shrinkBack, "Shrunk", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 40), "This long line shrinks to fit its box", 28, TextAlign.Center);

        var scaled = Text(canvasObj, "Scaled", new Vector2(0, 0), new Vector2(400, 470), new Vector2(200, 40), "Scale 1.5", 24, TextAlign.Center);
        // Scaling by 1.5 makes the 200 × 40 box cover 300 × 60 and the size 24 letters look like
        // 36.
        scaled.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        scaled.Color = new Color(1f, 0.9f, 0.5f);

        var panel = Image(canvasObj, "Panel", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(320, 110), Color.White);
        var pi = panel.GetComponent<ImageWidget>()!;
        pi.Sprite = new Sprite(panelTex);
        // Must match the 8-pixel corners drawn by Panel. A smaller border would stretch part of
        // the rounding.
        pi.SliceBorder = 8;
        // The group sits on the panel, and the text is the panel's child, so both should fade
        // together.
        panel.AddComponent<CanvasGroup>().Alpha = 0.75f;
        var pt = Text(panel, "PanelText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 90), "Nine-slice\nalpha 0.75", 26, TextAlign.Center);
        pt.Shadow = false;

        // Fills: horizontal 65 %, vertical 40 %, radial 70 %.
        Image(canvasObj, "BarBack", new Vector2(0, 0), new Vector2(160, 250), new Vector2(260, 24), new Color(1, 1, 1, 0.2f));
        // Same rectangle as its pale background, so the unfilled part stays visible: 65 % of 260
        // fills 169 units. The vertical bar works alike, with 40 % of 120 filling 48.
        var bar = Image(canvasObj, "Bar", new Vector2(0, 0), new Vector2(160, 250), new Vector2(260, 24), new Color(0.3f, 0.9f, 0.4f));
        var bi = bar.GetComponent<ImageWidget>()!;
        bi.Fill = FillMethod.Horizontal; bi.FillAmount = 0.65f;
        bi.Sprite = new Sprite(white);

        Image(canvasObj, "VBack", new Vector2(0, 0), new Vector2(330, 250), new Vector2(24, 120), new Color(1, 1, 1, 0.2f));
        var vbar = Image(canvasObj, "VBar", new Vector2(0, 0), new Vector2(330, 250), new Vector2(24, 120), new Color(0.3f, 0.6f, 1f));
        var vi = vbar.GetComponent<ImageWidget>()!;
        vi.Fill = FillMethod.Vertical; vi.FillAmount = 0.4f;
        vi.Sprite = new Sprite(white);

        // What the window reports: the pointer in field pixels, held keys, focus and minimise events.
        var status = Text(canvasObj, "Status", new Vector2(0, 0), new Vector2(195, 24), new Vector2(370, 40), "", 16, TextAlign.Left);
        status.Shadow = false;
        status.Color = new Color(0.7f, 0.8f, 1f);
        // Label is set after the component is added; until then its FrameTick does nothing.
        status.Object.AddComponent<WindowStatus>().Label = status;

        var pie = Image(canvasObj, "Pie", new Vector2(0, 0), new Vector2(440, 250), new Vector2(110, 110), Color.White);
        var pie2 = pie.GetComponent<ImageWidget>()!;
        pie2.Sprite = planet;
        // A fill of 0.7 leaves 252 of 360 degrees visible.
        pie2.Fill = FillMethod.Radial; pie2.FillAmount = 0.7f;
    }

    /// <summary>
    /// Returns the object, not the widget, so callers can hang children on it or fetch its
    /// RectTransform and ImageWidget to adjust them.
    /// </summary>
    private static SceneObject Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        o.AddComponent<ImageWidget>().Color = color;
        return o;
    }

    /// <summary>
    /// Returns the widget for further styling; its object is still reachable through it. The
    /// rectangle is added before the widget, as in Image.
    /// </summary>
    private static TextWidget Text(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, TextAlign align)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var t = o.AddComponent<TextWidget>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Align = align;
        return t;
    }

    private static PixelTexture Solid(int w, int h, Color c, string name)
    {
        var t = new PixelTexture(w, h, name);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t;
    }

    private static PixelTexture Planet(int size, Color light, Color dark)
    {
        var t = new PixelTexture(size, size, "planet");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The half pixel measures from pixel centres, so the disc is symmetric: for size
                // 64, x = 0 gives -0.984 and x = 63 gives +0.984.
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // (1 - d) * r is the distance to the rim in pixels, so alpha climbs from 0 to 1
                // over the last pixel and the rim looks smooth. Corners lie outside the disc and
                // clamp to 0.
                float edge = Math.Clamp((1f - d) * r, 0f, 1f);
                // Lit from the top-left (row 0 is the top), with a band across the middle.
                float lit = Math.Clamp(0.55f - 0.45f * (dx + dy) / 1.4f, 0f, 1f);
                // On the rim at the top-left, dx and dy are about -0.7 each, giving lit = 1; the
                // centre gets 0.55 and the bottom-right rim 0.1, which is not fully dark.
                var c = Color.Lerp(dark, light, lit);
                // The band runs from dy = 0.02 to 0.18, a little below the middle; at size 64 that
                // is rows 33 to 37. Being off centre, it also makes turning and flipping visible.
                if (MathF.Abs(dy - 0.1f) < 0.08f) c = Color.Lerp(c, Color.White, 0.35f);
                t.SetPixel(x, y, c.WithAlpha(edge));
            }
        return t;
    }

    private static PixelTexture Glow(int size)
    {
        var t = new PixelTexture(size, size, "glow");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Squaring makes the light fall off faster: halfway out a is 0.5 but the alpha
                // only 0.25. It reaches 0 at the rim, so no edge of the square texture shows.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        return t;
    }

    /// <summary>A 12 × 16 blocky arrow pointing up (drawn without smoothing).</summary>
    private static PixelTexture Arrow()
    {
        string[] rows =
        [
            ".....##.....",
            "....####....",
            "...######...",
            "..########..",
            ".##########.",
            "############",
            "....####....",
            "....####....",
            "....####....",
            "....####....",
            "....####....",
            "....####....",
            "....#yy#....",
            "....#yy#....",
            "....####....",
            "....####....",
        ];
        // The size must agree with the table above: a row shorter than 12 characters would throw,
        // and so would an unequal row count if it passes the texture's bounds check.
        var t = new PixelTexture(12, 16, "arrow") { Smooth = false };
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < 12; x++)
                t.SetPixel(x, y, rows[y][x] switch
                {
                    '#' => new Color(0.95f, 0.95f, 1f),
                    'y' => new Color(1f, 0.85f, 0.1f),
                    _ => Color.Clear,
                });
        return t;
    }

    /// <summary>A 24 × 24 panel with an 8-pixel rounded frame for nine-slicing.</summary>
    private static PixelTexture Panel()
    {
        const int n = 24;
        var t = new PixelTexture(n, n, "panel");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // (cx, cy) is the nearest point of the inner square from 8 to 16, so d is 0 inside
                // it, a straight distance beside it and a radial one in the corners, which rounds
                // them.
                float cx = Math.Clamp(x + 0.5f, 8f, n - 8f), cy = Math.Clamp(y + 0.5f, 8f, n - 8f);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Alpha fades over the last pixel: the corner pixel has d = 10.6 and is clear,
                // while one midway along a side has d = 7.5 and is half clear.
                float alpha = Math.Clamp(8f - d, 0f, 1f);
                // Along a side the first three pixels have d = 7.5, 6.5 and 5.5 and take the frame
                // colour; the fourth, at 4.5, is already filling. The frame thus stays within the
                // slice border.
                var c = d > 5f ? new Color(0.9f, 0.75f, 0.3f) : new Color(0.15f, 0.1f, 0.3f);
                t.SetPixel(x, y, c.WithAlpha(alpha));
            }
        return t;
    }

    /// <summary>
    /// Scaling by the frame time keeps the turning speed the same at different frame rates.
    /// </summary>
    private sealed class Spin : Component
    {
        public float DegreesPerSecond = 30f;
        protected override void FrameTick() => Transform.Angle += DegreesPerSecond * Clock.FrameDeltaTime;
    }

    private sealed class Orbit : Component
    {
        public Vector2 Centre;
        public float Radius = 100f;
        public float Speed = 2.5f;
        /// <summary>
        /// Angle in radians, starting at 0, which is directly to the right of Centre.
        /// </summary>
        private float _phase;
        /// <summary>
        /// Places the object on its circle at the start, so it does not wait at its creation point
        /// for the first tick.
        /// </summary>
        protected override void Start() => Place();
        protected override void FrameTick() { _phase += Speed * Clock.FrameDeltaTime; Place(); }
        private void Place() => Transform.Position = new Vector3(Centre + new Vector2(MathF.Cos(_phase), MathF.Sin(_phase)) * Radius, 0);
    }

    private sealed class WindowStatus : Component
    {
        public TextWidget? Label;
        /// <summary>
        /// Taken as focused until an event says otherwise.
        /// </summary>
        private bool _focused = true;
        private int _pauses, _resumes;

        protected override void OnApplicationFocus(bool focused) => _focused = focused;
        /// <summary>
        /// Pauses and resumes are counted apart, so a missing or doubled event shows up as uneven
        /// numbers.
        /// </summary>
        protected override void OnApplicationPause(bool paused) { if (paused) _pauses++; else _resumes++; }

        protected override void FrameTick()
        {
            if (Label == null) return;
            // The query is lazy and runs when the text is joined below. None is left out because
            // it stands for no key.
            var keys = Enum.GetValues<Key>().Where(k => k != Key.None && Input.GetKey(k));
            var p = Input.PointerPosition;
            Label.Text = $"pointer {p.X:0},{p.Y:0} {(Input.PointerHeld ? "down" : "up")} · stick {Input.GamepadX:0.0} · keys {string.Join(" ", keys)}\n" +
                         $"focus {(_focused ? "yes" : "no")} · minimised {_pauses} · restored {_resumes} · field {Host.ScreenSize.X:0}×{Host.ScreenSize.Y:0}";
        }
    }

    private sealed class Replay : Component
    {
        public float Every = 1f;
        /// <summary>
        /// Starts at 0, so the first tick plays the burst at once.
        /// </summary>
        private double _next;
        protected override void FrameTick()
        {
            if (Clock.Time < _next) return;
            // Counted from the current time and not from the previous target, so a late frame
            // shifts later bursts instead of causing a quick series: a tick at 1.52 s sets the
            // next to 3.02 s.
            _next = Clock.Time + Every;
            Object.GetComponent<ParticleBurst>()?.Play();
        }
    }
}
