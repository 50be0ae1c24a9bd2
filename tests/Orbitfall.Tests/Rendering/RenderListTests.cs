using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Xunit.Abstractions;

namespace Orbitfall.Tests.Rendering;

public class RenderListTests(ITestOutputHelper output)
{
    /// <summary>A match with planets in play and more held above the screen (each with its indicator showing).</summary>
    private static MatchFixture BusyMatch(out Planet[] above)
    {
        var m = new MatchFixture();
        var rng = new Random(3);
        for (int i = 0; i < 40; i++)
            m.Spawn(i % 3 == 0 ? "Moon" : "Earth", new Vector2(rng.Next(-220, 220), rng.Next(-250, 300)), new Vector2(rng.Next(-80, 80), 0), gravity: 10f);
        above = new Planet[6];
        for (int i = 0; i < above.Length; i++)
            above[i] = m.Spawn("Earth", new Vector2(-200 + 80 * i, 900 + 40 * i), gravity: 0f);
        return m;
    }

    private static bool Draws(RenderList list, PixelTexture texture)
    {
        foreach (ref readonly var item in list.Items)
            if (item.Shape != RenderShape.Text && ReferenceEquals(item.Texture, texture)) return true;
        return false;
    }

    [Fact]
    public void BuildingTheListOfARunningMatchAllocatesNothingFrameAfterFrame()
    {
        using var m = BusyMatch(out _);
        var pilot = new Autopilot();
        var list = new RenderList();
        var timer = m.Scene.Find("Timer")!.GetComponent<Orbitfall.Core.Timer>()!.timerLine!;

        void Step(int frames, ref long bytes, ref int builds)
        {
            for (int i = 0; i < frames; i++)
            {
                pilot.Drive(m.Host);
                m.Run.Frame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                list.Build(m.Scene, 540, 960);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                builds++;
            }
        }

        long warm = 0, measured = 0;
        int warmBuilds = 0, builds = 0, culled = 0, texts = 0;
        Step(120, ref warm, ref warmBuilds);
        string clockBefore = timer.Text;
        for (int round = 0; round < 10; round++)
        {
            Step(60, ref measured, ref builds);
            culled = Math.Max(culled, list.Culled);
            texts = Math.Max(texts, list.Texts.Length);
        }
        output.WriteLine($"warm-up {warm} B over {warmBuilds} builds; then {measured} B over {builds} builds; " +
                         $"{list.Items.Length} items, {list.Vertices.Length} vertices, {texts} texts, up to {culled} renderers off screen");

        // The scene really changed while it was measured: the clock ran, planets were off screen, texts were drawn.
        Assert.NotEqual(clockBefore, timer.Text);
        Assert.True(culled > 0, "no renderer was off screen");
        Assert.True(texts >= 5, $"only {texts} texts");
        Assert.Equal(0, measured);
    }

    [Fact]
    public void TheWorldIsDrawnBySortingOrderThenCreationAndTheInterfaceOnTop()
    {
        var host = new GameHost(new HostOptions { ScreenSize = new Vector2(540, 960) });
        var pictures = new List<PixelTexture>();
        host.RegisterScene("s", s =>
        {
            var cam = s.CreateObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            // Created in this order with these sorting orders: drawn 2nd, 1st, 3rd (after the other 5), 4th... by order.
            int[] orders = [5, -60, 5, 2, 70];
            for (int i = 0; i < orders.Length; i++)
            {
                var tex = new PixelTexture(2, 2, "t" + i);
                pictures.Add(tex);
                var o = s.CreateObject("o" + i);
                o.Transform.Position = new Vector3(i * 10, 0, 0);
                o.AddComponent(new SpriteRenderer { Sprite = new Sprite(tex), Size = new Vector2(20, 20), SortingOrder = orders[i] });
            }
            var canvas = s.CreateObject("ui");
            canvas.AddComponent(new Canvas());
            var label = s.CreateObject("label", canvas.Transform);
            label.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40)));
            label.AddComponent(new TextWidget { Text = "hello", FontSize = 20 });
        });
        host.LoadScene("s");
        var list = new RenderList();
        list.Build(host.CurrentScene, 540, 960);

        var drawn = new List<string>();
        foreach (ref readonly var item in list.Items)
            drawn.Add(item.Shape == RenderShape.Text ? "text:" + list.Texts[item.First].Text : item.Texture!.Name + (item.Backdrop ? " (backdrop)" : ""));
        Assert.Equal(["t1 (backdrop)", "t3", "t0", "t2", "t4", "text:hello"], drawn);

        // The text's rectangle is the element's, in field pixels from the bottom-left.
        var text = list.Texts[0];
        Assert.Equal((170f, 460f, 370f, 500f), (text.X0, text.Y0, text.X1, text.Y1));
        Assert.Equal(1f, text.PixelsPerUnit);
    }

    /// <summary>A loaded scene with a camera at the origin looking at the 540 × 960 field, and what <paramref name="build"/> adds.</summary>
    private static Scene SceneWithCamera(Action<Scene> build)
    {
        var host = new GameHost(new HostOptions { ScreenSize = new Vector2(540, 960) });
        host.RegisterScene("s", s =>
        {
            var cam = s.CreateObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            build(s);
        });
        host.LoadScene("s");
        return host.CurrentScene!;
    }

    /// <summary>Builds the list and names the picture of each item, in draw order.</summary>
    private static List<string> DrawnPictures(RenderList list, Scene scene, bool markBackdrop = false)
    {
        list.Build(scene, 540, 960);
        var names = new List<string>();
        foreach (ref readonly var item in list.Items) names.Add(item.Texture!.Name + (markBackdrop && item.Backdrop ? " (backdrop)" : ""));
        return names;
    }

    [Fact]
    public void ARendererThatFailsToDrawIsPassedOverAndTheRestAreStillDrawn()
    {
        var scene = SceneWithCamera(s =>
        {
            for (int i = 0; i < 3; i++)
            {
                var o = s.CreateObject("o" + i);
                o.AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, "t" + i)), Size = new Vector2(20, 20), SortingOrder = 2 * i });
                // A line with no point list throws as it is drawn: one between each two sprites, one last of all.
                s.CreateObject("broken" + i).AddComponent(new LineRenderer { Points = null!, SortingOrder = 2 * i + 1 });
            }
        });
        var list = new RenderList();
        Assert.Equal(["t0", "t1", "t2"], DrawnPictures(list, scene));
        Assert.Equal(["t0", "t1", "t2"], DrawnPictures(list, scene));
    }

    [Fact]
    public void SpritesFadedOutWhollyDrawNothingAndAreNotCountedAsCulled()
    {
        var sprites = new Dictionary<string, SpriteRenderer>();
        var scene = SceneWithCamera(s =>
        {
            // Name, alpha, place: a clear one, one too faint to reach a step of alpha, a faint one, a solid one, and
            // a clear and a solid one far outside the field.
            (string name, float alpha, float x)[] cases =
                [("clear", 0f, -100), ("below a step", 0.001f, -50), ("faint", 0.01f, 0), ("solid", 1f, 50), ("clear outside", 0f, 5000), ("solid outside", 1f, 5000)];
            foreach (var (name, alpha, x) in cases)
            {
                var o = s.CreateObject(name);
                o.Transform.Position = new Vector3(x, 0, 0);
                o.Transform.LocalAngle = 30f;
                var r = o.AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, name)), Size = new Vector2(20, 20), Color = new Color(1f, 0.5f, 0.25f, alpha) });
                sprites[name] = r;
            }
        });
        var list = new RenderList();
        List<string> Drawn() => DrawnPictures(list, scene);

        Assert.Equal(["faint", "solid"], Drawn());
        Assert.Equal(8, list.Vertices.Length);
        Assert.Equal(RenderList.Premultiply(new Color(1f, 0.5f, 0.25f, 0.01f)), list.Vertices[0].Color);
        Assert.NotEqual(0u, list.Vertices[0].Color >> 24);
        Assert.Equal(1, list.Culled);

        // Fading in again draws it with its new colour, and one faded out leaves at once.
        sprites["clear"].Color = new Color(0f, 1f, 0f, 0.5f);
        sprites["solid"].Color = Color.Clear;
        Assert.Equal(["clear", "faint"], Drawn());
        Assert.Equal(RenderList.Premultiply(new Color(0f, 1f, 0f, 0.5f)), list.Vertices[0].Color);
    }

    [Fact]
    public void TurnedPartsDrawAtTheirOwnWorldAngleAsTheirPlanetTurns()
    {
        // A planet with an aura at its own angle and a ring turning on its own, drawn frame after frame as both turn:
        // each quad's corners are where the part's world pose puts them.
        SceneObject planet = null!, ring = null!;
        var scene = SceneWithCamera(s =>
        {
            planet = s.CreateObject("planet");
            planet.Transform.Position = new Vector3(40, -30, 0);
            planet.AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, "body")), Size = new Vector2(40, 40), SortingOrder = 1 });
            var aura = s.CreateObject("aura");
            aura.Transform.SetParent(planet.Transform, keepWorldPose: false);
            aura.AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, "aura")), Size = new Vector2(60, 60), SortingOrder = 2 });
            ring = s.CreateObject("ring");
            ring.Transform.SetParent(planet.Transform, keepWorldPose: false);
            ring.AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, "ring")), Size = new Vector2(80, 20), SortingOrder = 3 });
        });
        var list = new RenderList();
        var map = RenderList.WorldToField(scene.MainCamera!, 540, 960);
        // The planet's angle and the ring's own turn, frame by frame: at rest, turned, the planet still while the ring
        // turns, turned back the other way, and both back to no turn.
        (float planetAngle, float ringAngle)[] frames = [(0f, 0f), (30f, 25f), (30f, 40f), (-75f, 40f), (-75f, -75f), (0f, 0f)];
        foreach (var (planetAngle, ringAngle) in frames)
        {
            planet.Transform.LocalAngle = planetAngle;
            ring.Transform.LocalAngle = ringAngle;
            Assert.Equal(["body", "aura", "ring"], DrawnPictures(list, scene));
            var vertices = list.Vertices;
            int quad = 0;
            foreach (var (o, size) in new[] { (planet, new Vector2(40, 40)), (planet.Transform.GetChild(0).Object, new Vector2(60, 60)), (ring, new Vector2(80, 20)) })
            {
                float rad = o.Transform.Angle * MathF.PI / 180f;
                var (sin, cos) = MathF.SinCos(rad);
                var at = o.Transform.Position2;
                Vector2[] corners = [new(-size.X / 2, -size.Y / 2), new(size.X / 2, -size.Y / 2), new(size.X / 2, size.Y / 2), new(-size.X / 2, size.Y / 2)];
                for (int k = 0; k < 4; k++)
                {
                    var c = corners[k];
                    var expected = Vector2.Transform(at + new Vector2(c.X * cos - c.Y * sin, c.X * sin + c.Y * cos), map);
                    var drawn = vertices[quad * 4 + k].Position;
                    Assert.True(Vector2.Distance(expected, drawn) < 0.01f,
                        $"{o.Name} corner {k} at planet {planetAngle}°, ring {ringAngle}°: drawn {drawn}, expected {expected}");
                }
                quad++;
            }
        }
    }

    [Fact]
    public void AFewRenderersSwitchedOffInABigSceneAreNeitherDrawnNorOutOfPlaceLater()
    {
        // Twenty-four sprites on one sorting order: a few switched off at a time stay listed, passed over, until there
        // are enough of them to squeeze out; whatever happens meanwhile, what is drawn is what is switched on, in order.
        var objects = new List<SceneObject>();
        var scene = SceneWithCamera(s =>
        {
            for (int i = 0; i < 24; i++)
            {
                var o = s.CreateObject("p" + i);
                o.Transform.Position = new Vector3(i * 10 - 120, 0, 0);
                o.AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, "p" + i)), Size = new Vector2(8, 8), SortingOrder = 3 });
                objects.Add(o);
            }
        });
        var list = new RenderList();
        SpriteRenderer R(int i) => objects[i].GetComponent<SpriteRenderer>()!;
        List<string> Expected(params int[] order) => order.Select(i => "p" + i).ToList();
        var all = Enumerable.Range(0, 24).ToList();
        Assert.Equal(Expected([.. all]), DrawnPictures(list, scene));

        // Two switched off (a hidden one and a disabled one): not drawn.
        R(5).Visible = false;
        R(9).Enabled = false;
        Assert.Equal(Expected([.. all.Except([5, 9])]), DrawnPictures(list, scene));

        // One shown again comes back at its place; one destroyed goes, and its order changed afterwards misplaces
        // nothing: a new one below them all still joins in front.
        SpriteRenderer Join(string name, int order) =>
            scene.CreateObject(name).AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, name)), Size = new Vector2(8, 8), SortingOrder = order });
        R(5).Visible = true;
        var gone = R(14);
        scene.Destroy(objects[14]);
        scene.Host.Step(1 / 60.0);
        gone.SortingOrder = 1;
        Join("low", 2);
        var expected = Expected([.. all.Except([9, 14])]);
        expected.Insert(0, "low");
        Assert.Equal(expected, DrawnPictures(list, scene));

        // One moved up draws after the rest; a new one of their order joins after them all, before the moved one.
        R(2).SortingOrder = 4;
        Join("late", 3);
        expected.Remove("p2");
        expected.Add("late");
        expected.Add("p2");
        Assert.Equal(expected, DrawnPictures(list, scene));

        // Switched on again, the disabled one is back between its neighbours; then enough switched off at once to be
        // squeezed out, and two of them back on.
        R(9).Enabled = true;
        expected.Insert(expected.IndexOf("p10"), "p9");
        Assert.Equal(expected, DrawnPictures(list, scene));
        foreach (var i in new[] { 0, 3, 7, 11, 19 }) R(i).Visible = false;
        expected.RemoveAll(n => n is "p0" or "p3" or "p7" or "p11" or "p19");
        Assert.Equal(expected, DrawnPictures(list, scene));
        R(7).Visible = true;
        R(0).Visible = true;
        expected.Insert(expected.IndexOf("p8"), "p7");
        expected.Insert(expected.IndexOf("p1"), "p0");
        Assert.Equal(expected, DrawnPictures(list, scene));
    }

    /// <summary>Six sprites side by side on one sorting order, pictures "t0" to "t5" in the order they were made.</summary>
    private static Scene SixInARow(out List<SceneObject> objects)
    {
        var made = new List<SceneObject>();
        var scene = SceneWithCamera(s =>
        {
            for (int i = 0; i < 6; i++)
            {
                var o = s.CreateObject("o" + i);
                o.Transform.Position = new Vector3(i * 10 - 30, 0, 0);
                o.AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, "t" + i)), Size = new Vector2(20, 20), SortingOrder = 3 });
                made.Add(o);
            }
        });
        objects = made;
        return scene;
    }

    [Fact]
    public void RenderersSwitchedOffAndOnAgainKeepTheirPlaceAmongEqualSortingOrders()
    {
        var scene = SixInARow(out var objects);
        var list = new RenderList();
        List<string> Drawn() => DrawnPictures(list, scene);

        objects[1].SetActive(false);
        objects[3].SetActive(false);
        Assert.Equal(["t0", "t2", "t4", "t5"], Drawn());

        // Back in the opposite order, they still draw where they were made; one switched off and on before the
        // next build is drawn once.
        objects[3].SetActive(true);
        objects[1].SetActive(true);
        objects[5].SetActive(false);
        objects[5].SetActive(true);
        Assert.Equal(["t0", "t1", "t2", "t3", "t4", "t5"], Drawn());

        // A disabled renderer, a destroyed object, one moved under an inactive parent, and a new one made last.
        objects[2].GetComponent<SpriteRenderer>()!.Enabled = false;
        scene.Destroy(objects[4]);
        scene.Host.Step(1 / 60.0);
        var box = scene.CreateObject("box");
        box.SetActive(false);
        objects[0].Transform.SetParent(box.Transform);
        var late = scene.CreateObject("late");
        late.AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, "t6")), Size = new Vector2(20, 20), SortingOrder = 3 });
        Assert.Equal(["t1", "t3", "t5", "t6"], Drawn());

        objects[0].Transform.SetParent(null);
        objects[2].GetComponent<SpriteRenderer>()!.Enabled = true;
        Assert.Equal(["t0", "t1", "t2", "t3", "t5", "t6"], Drawn());

        // Hidden and shown again, also while switched off: shown only when both visible and switched on, in its place.
        var r1 = objects[1].GetComponent<SpriteRenderer>()!;
        var r3 = objects[3].GetComponent<SpriteRenderer>()!;
        r1.Visible = false;
        r3.Visible = false;
        Assert.Equal(["t0", "t2", "t5", "t6"], Drawn());
        r3.Visible = true;
        objects[1].SetActive(false);
        r1.Visible = true;
        Assert.Equal(["t0", "t2", "t3", "t5", "t6"], Drawn());
        objects[1].SetActive(true);
        r3.Visible = false;
        r3.Visible = true;
        Assert.Equal(["t0", "t1", "t2", "t3", "t5", "t6"], Drawn());
    }

    [Fact]
    public void ARendererWhoseSortingOrderChangesDrawsAtItsNewPlace()
    {
        var scene = SixInARow(out var objects);
        var r = objects.Select(o => o.GetComponent<SpriteRenderer>()!).ToArray();
        var list = new RenderList();
        List<string> Drawn() => DrawnPictures(list, scene, markBackdrop: true);
        Assert.Equal(["t0", "t1", "t2", "t3", "t4", "t5"], Drawn());

        // Down, up, and into the scenery behind everything.
        r[4].SortingOrder = 1;
        r[0].SortingOrder = 5;
        Assert.Equal(["t4", "t1", "t2", "t3", "t5", "t0"], Drawn());
        r[3].SortingOrder = RenderList.BackdropOrder;
        Assert.Equal(["t3 (backdrop)", "t4", "t1", "t2", "t5", "t0"], Drawn());

        // Back to an order others share: among equals it draws by creation, before the younger ones.
        r[0].SortingOrder = 3;
        r[3].SortingOrder = 3;
        Assert.Equal(["t4", "t0", "t1", "t2", "t3", "t5"], Drawn());
        r[5].SortingOrder = 4;
        Assert.Equal(["t4", "t0", "t1", "t2", "t3", "t5"], Drawn());
        r[1].SortingOrder = 4;
        Assert.Equal(["t4", "t0", "t2", "t3", "t1", "t5"], Drawn());

        // Changed and changed back before the next frame: its place is kept.
        r[2].SortingOrder = 9;
        r[2].SortingOrder = 3;
        Assert.Equal(["t4", "t0", "t2", "t3", "t1", "t5"], Drawn());

        // Changed while hidden or switched off: it comes back at its new place.
        r[0].Visible = false;
        objects[3].SetActive(false);
        Assert.Equal(["t4", "t2", "t1", "t5"], Drawn());
        r[0].SortingOrder = 8;
        r[3].SortingOrder = 0;
        Assert.Equal(["t4", "t2", "t1", "t5"], Drawn());
        r[0].Visible = true;
        objects[3].SetActive(true);
        Assert.Equal(["t3", "t4", "t2", "t1", "t5", "t0"], Drawn());

        // Switched off (or hidden) and on again before the next frame, its order changed before or in between:
        // drawn once, at its new place.
        r[2].SortingOrder = 7;
        objects[2].SetActive(false);
        objects[2].SetActive(true);
        r[4].Visible = false;
        r[4].SortingOrder = 6;
        r[4].Visible = true;
        Assert.Equal(["t3", "t1", "t5", "t4", "t2", "t0"], Drawn());

        // Changed and then hidden, or destroyed, before the next frame: not drawn.
        r[1].SortingOrder = 2;
        r[1].Visible = false;
        r[5].SortingOrder = -5;
        scene.Destroy(objects[5]);
        scene.Host.Step(1 / 60.0);
        Assert.Equal(["t3", "t4", "t2", "t0"], Drawn());
    }

    [Fact]
    public void ATrailLeftIdleWhileEmptyDrawsAgainAtItsPlaceOnceItEmits()
    {
        Trail? trail = null;
        var scene = SceneWithCamera(s =>
        {
            s.CreateObject("below").AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, "below")), Size = new Vector2(20, 20), SortingOrder = 1 });
            trail = s.CreateObject("trail").AddComponent(new Trail { Emitting = false, Lifetime = 0.2f, MinVertexDistance = 1f, SortingOrder = 2 });
            s.CreateObject("above").AddComponent(new SpriteRenderer { Sprite = new Sprite(new PixelTexture(2, 2, "above")), Size = new Vector2(20, 20), SortingOrder = 3 });
        });
        var list = new RenderList();
        List<string> Drawn()
        {
            list.Build(scene, 540, 960);
            var names = new List<string>();
            foreach (ref readonly var item in list.Items) names.Add(item.Texture?.Name ?? "ribbon");
            return names;
        }
        void Fly(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                trail!.Transform.Position += new Vector3(6, 3, 0);
                scene.Host.Step(1 / 60.0);
            }
        }

        Fly(3);
        Assert.Equal(["below", "above"], Drawn());
        // It emits, fades out wholly once it stops (and so idles again), and emits once more.
        for (int round = 0; round < 2; round++)
        {
            trail!.Emitting = true;
            Fly(4);
            Assert.Equal(["below", "ribbon", "above"], Drawn());
            trail.Emitting = false;
            Fly(20);
            Assert.Equal(0, trail.PointCount);
            Assert.Equal(["below", "above"], Drawn());
        }
    }

    [Fact]
    public void ATrailRunsFromItsOldestPointToItsObjectAndFadesAsGameTimeGoesOn()
    {
        Trail? trail = null;
        var scene = SceneWithCamera(s => trail = s.CreateObject("trail").AddComponent(new Trail { Lifetime = 0.5f, MinVertexDistance = 1f }));
        var list = new RenderList();
        static uint Alpha(RenderVertex v) => v.Color >> 24;
        // Long enough that its oldest points have gone and the newest were laid down past the ring's end, from its
        // start again; the object then moves on a little past its newest point.
        trail!.Transform.Position = new Vector3(-200, 0, 0);
        for (int i = 0; i < 90; i++)
        {
            trail.Transform.Position += new Vector3(4, 0, 0);
            scene.Host.Step(1 / 60.0);
        }
        trail.Transform.Position += new Vector3(2, 0, 0);
        list.Build(scene, 540, 960);
        var before = list.Vertices.ToArray();
        Assert.InRange(trail.PointCount, 20, 40);
        Assert.Equal(trail.PointCount * 4, before.Length);
        // One quad per segment, oldest first: each runs forward from the last one's end, sharing its edge points,
        // and is more opaque at its newer end.
        for (int k = 0; k < before.Length; k += 4)
        {
            float from = (before[k].Position.X + before[k + 3].Position.X) / 2, to = (before[k + 1].Position.X + before[k + 2].Position.X) / 2;
            Assert.True(to > from, $"segment {k / 4} runs backwards");
            Assert.True(Alpha(before[k + 1]) >= Alpha(before[k]), $"segment {k / 4} is more opaque at its older end");
            if (k > 0) Assert.Equal((before[k - 3].Position, before[k - 2].Position), (before[k].Position, before[k + 3].Position));
        }
        Assert.True(Alpha(before[0]) < 128 && Alpha(before[^4]) == 255 && Alpha(before[^3]) == 255, "the trail does not fade out from its object");

        // Stopped, and drawn again a tenth of a second later by the same list: its newest point has faded since.
        trail.Emitting = false;
        scene.Host.Step(0.1);
        list.Build(scene, 540, 960);
        var after = list.Vertices.ToArray();
        Assert.Equal((before[^4].Position + before[^1].Position) / 2, (after[^3].Position + after[^2].Position) / 2);
        Assert.True(Alpha(after[^3]) < Alpha(before[^4]), $"alpha {Alpha(after[^3])} after against {Alpha(before[^4])} before");
    }

    [Fact]
    public void CopiesDrawByTheSortingOrderTheyWereCopiedWith()
    {
        var pictures = new Dictionary<string, Sprite>();
        Sprite Picture(string name) => pictures.TryGetValue(name, out var p) ? p : pictures[name] = new Sprite(new PixelTexture(2, 2, name));
        var template = ObjectTemplate.Build("planet", o =>
        {
            o.AddComponent(new SpriteRenderer { Sprite = Picture("body"), Size = new Vector2(20, 20), SortingOrder = 10 });
            var halo = new SceneObject("halo");
            halo.Transform.SetParent(o.Transform, keepWorldPose: false);
            halo.AddComponent(new SpriteRenderer { Sprite = Picture("halo"), Size = new Vector2(30, 30), SortingOrder = 9 });
        });
        SceneObject? marker = null;
        var scene = SceneWithCamera(s =>
        {
            marker = s.CreateObject("marker");
            marker.AddComponent(new SpriteRenderer { Sprite = Picture("marker"), Size = new Vector2(10, 10), SortingOrder = 9 });
        });
        var list = new RenderList();

        var first = scene.Instantiate(template, new Vector3(-100, 0, 0));
        Assert.Equal(["marker", "halo", "body"], DrawnPictures(list, scene));

        // A later copy of a changed prototype, and a copy of a live object whose order changed after it joined.
        template.Prototype.GetComponent<SpriteRenderer>()!.SortingOrder = 8;
        scene.Instantiate(template, new Vector3(100, 0, 0));
        marker!.GetComponent<SpriteRenderer>()!.SortingOrder = 11;
        scene.Instantiate(marker, new Vector3(0, 100, 0));
        first.GetComponent<SpriteRenderer>()!.SortingOrder = 12;
        // Neighbours showing the same picture share one item: the two halos and the two markers draw two quads each.
        Assert.Equal(["body", "halo", "marker", "body"], DrawnPictures(list, scene));
        Assert.Equal([4, 8, 8, 4], list.Items.ToArray().Select(item => item.Count));
    }

    [Fact]
    public void TheLevelSceneryIsTheBackdropAndPlanetsAboveTheScreenAreLeftOut()
    {
        using var m = BusyMatch(out var above);
        m.Run.Frame();
        var list = new RenderList();
        list.Build(m.Scene, 540, 960);

        var background = m.Scene.Find("Background")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        var first = list.Items[0];
        Assert.Same(background, first.Texture);
        Assert.True(first.Backdrop);
        Assert.True(list.HasBackdrop);
        // Only the scenery is backdrop: nothing of the match is copied beside the field.
        foreach (ref readonly var item in list.Items)
            if (item.Backdrop) Assert.True(item.Texture == background || item.Texture!.Name.StartsWith("star", StringComparison.OrdinalIgnoreCase), item.Texture?.Name);

        // The planets held above the screen are left out: every quad with a planet's picture (planets in
        // play and the indicators, which show the picture too) lies inside the field.
        var planetTexture = above[0].GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        Assert.True(list.Culled >= above.Length, $"{list.Culled} left out");
        int quads = 0;
        foreach (ref readonly var item in list.Items)
        {
            if (!ReferenceEquals(item.Texture, planetTexture)) continue;
            for (int v = item.First; v < item.First + item.Count; v++) Assert.InRange(list.Vertices[v].Position.Y, -60f, 1020f);
            quads += item.Count / 4;
        }
        Assert.True(quads > 0);
        var shown = m.Scene.FindObjectsOfType<Indicator>().Select(i => i.GetComponent<SpriteRenderer>()).Where(r => r is { Visible: true, Sprite: not null }).ToList();
        Assert.NotEmpty(shown);
        Assert.True(Draws(list, shown[0]!.Sprite!.Texture));
    }

    [Fact]
    public void AScaledTextKeepsItsFontSizeAndCarriesItsScale()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var score = m.Game.CountText!;
        score.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var list = new RenderList();
        list.Build(m.Scene, 1080, 1920);
        TextItem item = default;
        foreach (ref readonly var t in list.Texts) if (t.Widget == score) item = t;
        Assert.Same(score, item.Widget);
        Assert.Equal(1.5f, item.Scale);
        Assert.Equal(2f, item.PixelsPerUnit);
        Assert.Equal(score.FontSize, item.FontSize);
        var rect = score.Rect!.WorldRect;
        Assert.Equal(rect.Width * 1.5f * 2f, item.X1 - item.X0, 2);
    }

    [Fact]
    public void AScaledElementScalesWhatIsInsideItAboutItsOwnMiddle()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var canvas = m.Scene.CreateObject("TestCanvas");
        canvas.AddComponent(new Canvas { SortingOrder = 5 });
        var parent = canvas.CreateChild("Parent");
        parent.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var child = parent.CreateChild("Child");
        child.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(80, 0), new Vector2(20, 20)));
        var text = child.AddComponent(new TextWidget { Text = "7", FontSize = 20 });
        // Two levels down, under the unscaled child, the parent's scale still applies.
        var inner = child.CreateChild("Inner");
        inner.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)));
        var innerText = inner.AddComponent(new TextWidget { Text = "8", FontSize = 20 });
        var list = new RenderList();
        list.Build(m.Scene, 540, 960);
        TextItem drawn = default, drawnInner = default;
        foreach (ref readonly var t in list.Texts)
        {
            if (t.Widget == text) drawn = t;
            if (t.Widget == innerText) drawnInner = t;
        }
        Assert.Same(text, drawn.Widget);
        Assert.Equal(0.5f, drawn.Scale);
        // The child, 80 units right of the parent's middle and 20 wide, is drawn 40 right and 10 wide.
        Assert.Equal((305f, 475f, 315f, 485f), (drawn.X0, drawn.Y0, drawn.X1, drawn.Y1));
        Assert.Same(innerText, drawnInner.Widget);
        Assert.Equal(0.5f, drawnInner.Scale);
        Assert.Equal((307.5f, 477.5f, 312.5f, 482.5f), (drawnInner.X0, drawnInner.Y0, drawnInner.X1, drawnInner.Y1));
    }
}
