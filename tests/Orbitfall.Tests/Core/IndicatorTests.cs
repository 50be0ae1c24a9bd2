using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Scenes;

namespace Orbitfall.Tests.Core;

public class IndicatorTests
{
    private const float Edge = LevelScene.IndicatorTop;

    /// <summary>World units per canvas unit on the 540 × 960 field.</summary>
    private const float CanvasToWorld = 2f * LevelScene.HalfHeight / Canvas.DefaultHeight;

    private static bool Shown(Indicator ind) =>
        ind.Track && ind.Object.GetComponentsInChildren<WorldRenderer>(includeInactive: true).All(r => r.Visible);

    /// <summary>Width in world units of the indicator's planet picture as drawn.</summary>
    private static float PictureWidth(Indicator ind) => ind.GetComponent<SpriteRenderer>()!.Size.X * ind.Transform.LocalScale.X;

    [Fact]
    public void A_planet_wholly_under_the_HUD_bar_gets_a_readable_indicator_just_below_the_bar()
    {
        using var m = new MatchFixture();
        m.Quiet();
        // Earth is 48 across: at edge + 34 it is wholly under the bar, yet still below the top of the screen.
        var p = m.Spawn("Earth", new Vector2(90, Edge + 34), gravity: 0);
        m.Run.Frames(2);
        var ind = p.Indicator!.GetComponent<Indicator>()!;
        Assert.True(Shown(ind), "a planet hidden by the HUD bar has its indicator");
        // On the ray from the bottom middle (0, -500) toward the planet, where it crosses the bar's lower edge, 25 below.
        float xAtEdge = 90f * (Edge + 500f) / (Edge + 34f + 500f);
        Assert.Equal(new Vector3(xAtEdge, Edge - 25f, 0), ind.Transform.Position, new Vector3Comparer(0.5f));
        // At least as large as a HUD counter icon (34 canvas units) and wholly below the bar.
        Assert.True(PictureWidth(ind) >= 34f * CanvasToWorld, $"indicator {PictureWidth(ind)} units across");
        Assert.True(ind.Transform.Position.Y + PictureWidth(ind) / 2f < Edge);

        // Moving down until part of it shows below the bar: the planet is seen, the indicator goes.
        p.Ballrb!.SetPosition(new Vector2(90, Edge + 10));
        m.Run.Frames(2);
        Assert.False(Shown(ind));
        Assert.False(p.track);
    }

    // The indicator leaves a place, size or turn it already holds unwritten: after frames of a planet waiting far off
    // (smallest size, same place), each change of the planet must still move, grow and turn it in the next frame.
    [Fact]
    public void An_indicator_follows_its_planet_after_frames_of_holding_still()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var p = m.Spawn("Earth", new Vector2(90, Edge + 300), gravity: 0);
        m.Run.Frames(4);
        var ind = p.Indicator!.GetComponent<Indicator>()!;
        Assert.True(Shown(ind));
        Assert.Equal(3f, ind.Transform.LocalScale.X);
        foreach (var (x, y) in new[] { (-120f, Edge + 26f), (-120f, Edge + 26f), (150f, Edge + 300f), (40f, Edge + 30f) })
        {
            p.Ballrb!.SetPosition(new Vector2(x, y));
            m.Run.Frame();
            // Where the ray from the bottom middle (0, -500) crosses the bar's lower edge, 25 below it.
            float xAtEdge = x * (Edge + 500f) / (y + 500f);
            Assert.Equal(new Vector3(xAtEdge, Edge - 25f, 0), ind.Transform.Position, new Vector3Comparer(0.5f));
            float d = Vector2.Distance(new Vector2(xAtEdge, Edge), new Vector2(x, y));
            Assert.Equal(MathF.Max(3f, ind.StandartSize - d / 20f), ind.Transform.LocalScale.X, 3);
            // The arrow's up points from the indicator at the planet.
            var toPlanet = Vector2.Normalize(p.Transform.Position2 - ind.Transform.Position2);
            Assert.True(Vector2.Dot(ind.Transform.GetChild(0).Up, toPlanet) > 0.9999f, $"arrow for a planet at ({x}, {y})");
        }
    }

    [Fact]
    public void A_planet_under_the_HUD_bar_sees_the_bar_move_in_the_next_frame()
    {
        using var m = new MatchFixture();
        m.Quiet();
        // Earth is 48 across: at edge + 34 wholly under the bar; with the bar 30 higher, its lower part shows.
        var p = m.Spawn("Earth", new Vector2(90, Edge + 34), gravity: 0);
        m.Spawn("Moon", new Vector2(-90, Edge + 34), gravity: 0);
        m.Run.Frames(2);
        Assert.True(p.track);
        var up = m.Scene.FindObjectsOfType<BoxCollider>().Single(b => b.Object.Name == "Up" && b.Object.Layer == MatchLayers.IndicatorEdges);
        up.Transform.Position += new Vector3(0, 30, 0);
        m.Run.Frames(2);
        Assert.False(p.track);
        up.Transform.Position -= new Vector3(0, 30, 0);
        m.Run.Frames(2);
        Assert.True(p.track);
    }

    // The camera keeps its map from world to viewport between calls: a planet must see a camera that moved,
    // turned, zoomed or got a new screen size in the very next frame, and show or hide its indicator by it.
    [Theory]
    [InlineData("as it was", false)]
    [InlineData("zoomed in", true)]
    [InlineData("moved down", true)]
    [InlineData("turned for the second player", null)]     // the HUD bar does not turn with it: only the position is checked
    [InlineData("narrowed screen", true)]
    public void A_planet_sees_the_camera_change_in_the_next_frame(string change, bool? shown)
    {
        using var m = new MatchFixture();
        m.Quiet();
        var p = m.Spawn("Earth", new Vector2(200, 300), gravity: 0);
        m.Run.Frames(2);
        var ind = p.Indicator!.GetComponent<Indicator>()!;
        Assert.False(Shown(ind));
        var cam = m.Scene.MainCamera!;
        switch (change)
        {
            case "zoomed in": cam.OrthographicHalfHeight *= 0.5f; break;
            case "moved down": cam.Transform.LocalPosition += new Vector3(0, -400, 0); break;
            case "turned for the second player": cam.Transform.LocalAngle = 180f; break;
            case "narrowed screen": m.Host.ScreenSize = new Vector2(m.Host.ScreenSize.X / 2, m.Host.ScreenSize.Y); break;
        }
        m.Run.Frame();
        var world = p.Transform.Position;
        var local = cam.Transform.InverseTransformPoint(world);
        var walked = new Vector2(local.X / (2f * cam.HalfWidth) + 0.5f, local.Y / (2f * cam.OrthographicHalfHeight) + 0.5f);
        Assert.Equal(walked, new Vector2(p.positionOfCam.X, p.positionOfCam.Y));
        if (shown == null) return;
        Assert.Equal(shown, Shown(ind));
        Assert.Equal(shown, p.track);
    }

    [Fact]
    public void Indicators_stay_off_the_goal_bars_that_are_showing()
    {
        using var m = new MatchFixture();
        m.Quiet();
        m.Builder.ScoreProgress!.Progress = 0.4f;
        m.Builder.TimeProgress!.Progress = 0.4f;
        m.Run.Frame();
        // The goal bars' rectangle in world units, captions and frames included.
        var rects = new[] { m.Builder.ScoreProgress, m.Builder.TimeProgress }
            .SelectMany(b => b.Object.GetComponentsInChildren<RectTransform>())
            .Select(r => r.WorldRect).ToList();
        float W(float canvasX) => (canvasX / Canvas.DefaultWidth - 0.5f) * 2f * m.Scene.MainCamera!.HalfWidth;
        float H(float canvasY) => (canvasY / Canvas.DefaultHeight - 0.5f) * 2f * LevelScene.HalfHeight;
        float left = W(rects.Min(r => r.X)), right = W(rects.Max(r => r.X + r.Width));
        float bottom = H(rects.Min(r => r.Y)), top = H(rects.Max(r => r.Y + r.Height));
        Assert.True(bottom < Edge - 25f, "the goal bars reach below where an indicator would sit");

        foreach (float x in new[] { 0f, 60f, -110f, 140f, 230f })
        {
            var p = m.Spawn("Moon", new Vector2(x, Edge + 300), gravity: 0);
            m.Run.Frames(2);
            var ind = p.Indicator!.GetComponent<Indicator>()!;
            Assert.True(Shown(ind));
            var c = ind.Transform.Position2;
            float reach = ind.Reach * ind.Transform.LocalScale.X;
            bool overlaps = c.X + reach > left + 0.01f && c.X - reach < right - 0.01f && c.Y + reach > bottom + 0.01f && c.Y - reach < top - 0.01f;
            Assert.False(overlaps, $"indicator at {c} (reach {reach}) overlaps the goal bars {left}..{right} × {bottom}..{top}");
            Assert.True(c.Y < Edge, "and it is not pushed under the HUD bar");
            m.Scene.Destroy(p.Object);
            m.Run.Frame();
        }
    }

    [Fact]
    public void The_goal_bars_rectangle_follows_their_elements_moved_hidden_and_taken_elsewhere()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var bars = new[] { m.Builder.ScoreProgress!, m.Builder.TimeProgress! };
        foreach (var b in bars) b.Progress = 0.4f;
        var frame = IndicatorFrame.For(m.Scene);
        var cam = m.Scene.MainCamera!;
        // Each showing element placed the long way, up through all its parents.
        void SameAsWalked(string after)
        {
            m.Run.Frame();
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var rt in bars.SelectMany(b => b.Object.GetComponentsInChildren<RectTransform>()))
            {
                var r = rt.WorldRect;
                var a = IndicatorFrame.CanvasToWorld(cam, r.Min);
                var c = IndicatorFrame.CanvasToWorld(cam, r.Max);
                min = Vector2.Min(min, Vector2.Min(a, c));
                max = Vector2.Max(max, Vector2.Max(a, c));
            }
            Assert.True(frame.GoalsBox(out var gotMin, out var gotMax), after);
            Assert.Equal((min, max), (gotMin, gotMax));
        }
        SameAsWalked("at the start");

        // An element inside the bar with elements of its own (their rectangles hang on its rectangle).
        var inner = bars[0].Object.GetComponentsInChildren<RectTransform>(includeInactive: true)
            .First(rt => rt.Object != bars[0].Object && rt.Transform.ChildCount > 0);
        var parent = inner.Transform.Parent!;
        var child = inner.Transform.GetChild(0).Object.GetComponent<RectTransform>()!;

        inner.AnchoredPosition += new Vector2(0, -300);
        SameAsWalked("an inner element moved down");
        inner.Object.SetActive(false);
        SameAsWalked("the inner element hidden");
        inner.Object.SetActive(true);
        // Its child hung straight on the bar, then on a plain object with no rectangle of its own.
        child.Transform.SetParent(bars[0].Transform, keepWorldPose: false);
        SameAsWalked("a child taken up to the bar");
        var plain = m.Scene.CreateObject("plain", parent);
        inner.Transform.SetParent(plain.Transform, keepWorldPose: false);
        SameAsWalked("an element hung on an object without a rectangle");
    }

    [Fact]
    public void Each_planet_size_gets_its_own_cover_line_when_the_sizes_ask_in_another_order()
    {
        using var m = new MatchFixture();
        m.Quiet();
        var frame = IndicatorFrame.For(m.Scene);
        var cam = m.Scene.MainCamera!;
        float small = 20f, large = 60f;
        int smallAt = 0, largeAt = 0;
        m.Run.Frame();
        float smallY = frame.HudCoverY(cam, small, ref smallAt), largeY = frame.HudCoverY(cam, large, ref largeAt);
        Assert.NotEqual(smallY, largeY);
        // Next frame the large planet asks first and takes the place the small one had.
        m.Run.Frame();
        Assert.Equal(largeY, frame.HudCoverY(cam, large, ref largeAt));
        Assert.Equal(smallY, frame.HudCoverY(cam, small, ref smallAt));
        Assert.Equal(largeY, frame.HudCoverY(cam, large, ref largeAt));
    }

    [Theory]
    [InlineData(0f, 900f)]
    [InlineData(200f, 700f)]
    [InlineData(-600f, 300f)]
    [InlineData(700f, -200f)]
    [InlineData(-2000f, 5000f)]
    [InlineData(330f, 360f)]
    public void The_edge_is_found_where_a_ray_through_the_edge_colliders_would_meet_it(float x, float y)
    {
        using var m = new MatchFixture();
        m.Quiet();
        var frame = IndicatorFrame.For(m.Scene);
        frame.Refresh(m.Scene.MainCamera!);
        var origin = m.World(0.5f, 0f);
        var target = new Vector2(x, y);
        var expected = m.Scene.Physics.Raycast(origin, target - origin, Indicator.RayLength, 1 << MatchLayers.IndicatorEdges);
        Assert.NotNull(expected);
        Assert.True(frame.Cast(origin, target - origin, Indicator.RayLength, out var point, out var edge));
        Assert.Equal(expected.Value.Collider.Object.Name, edge.ToString());
        Assert.True(Vector2.Distance(expected.Value.Point, point) < 0.5f, $"{point} against {expected.Value.Point}");
    }
}
