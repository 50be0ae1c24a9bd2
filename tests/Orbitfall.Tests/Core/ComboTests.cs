/*
 * Plays whole matches frame by frame to check the combo orb: pieces fly into it, it grows, shrinks
 * on its own, and bursts into points when large enough. Match() prepares a quiet match and opens
 * the trace, Feed() throws pieces without needing a platform hit, and the tests then advance the
 * clock and read the orb's scale, its boom flag, the score and the traced burst events.
 * GameController.PiceBool and MatchTrace are static, so the trace is closed after each test.
 */
using System.Numerics;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Tests.Core;

public sealed class ComboTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so event counts start from an
    /// empty trace.
    /// </summary>
    private readonly StringWriter _trace = new();

    /// <summary>
    /// The trace is program-wide; left open, it would go on writing into a finished test's writer.
    /// </summary>
    public void Dispose() => MatchTrace.Close();

    /// <summary>
    /// Returns a running match that the caller must dispose. The trace is opened last, after one
    /// frame, so events from the setup are not counted.
    /// </summary>
    private MatchFixture Match()
    {
        var m = new MatchFixture();
        m.Quiet();
        // The level's planet floats out of the platform's way: only the pieces score.
        foreach (var p in m.Scene.FindObjectsOfType<Planet>())
        {
            // Gravity and velocity are both cleared, or the planet would drift from its parking
            // place back into play.
            p.Ballrb!.GravityScale = 0f;
            p.Ballrb.Velocity = Vector2.Zero;
            p.Ballrb.SetPosition(new Vector2(-230f, 250f));
        }
        m.Run.Frame();
        MatchTrace.Open(_trace, m.Host.Clock);
        return m;
    }

    /// <summary>
    /// Each trace line is a JSON object with an "event" property. Empty entries are dropped because
    /// the text after the last newline is empty and would not parse.
    /// </summary>
    private int Count(string name) =>
        _trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Count(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString() == name);

    private static ComboScript Combo(MatchFixture m) => m.Scene.FindWithTag("Combo")!.GetComponent<ComboScript>()!;

    /// <summary>Pieces aimed at the combo orb, thrown from a point on the field.</summary>
    private static void Feed(MatchFixture m, int pieces, Vector2 from)
    {
        var template = m.Scene.FindObjectOfType<ComboFeeder>()!.Pice!;
        for (int i = 0; i < pieces; i++)
        {
            // Reuse may hand back a piece from an earlier throw, so its target and template are
            // set on each throw.
            var o = m.Scene.Reuse(template, new Vector3(from, 0), 0f);
            var p = o.GetComponent<ComboPice>()!;
            p.TargetTag = "Combo";
            p.Template = template;
        }
    }

    [Theory]
    [InlineData(false, 15)]
    [InlineData(true, 30)]
    public void Thirty_one_pieces_burst_the_combo_into_fifteen_points(bool doubled, int points)
    {
        using var m = Match();
        m.Game.BonusDouble = doubled;
        var combo = Combo(m);
        Assert.Equal(0f, combo.scale);
        Assert.Equal(Vector3.Zero with { Z = 1f }, combo.Transform.Parent!.LocalScale);
        // A piece adds about 0.1, so 31 come to 3.1. That leaves 0.1 for the shrinking during the
        // flight, which at 0.002 a tick is 50 ticks, before the scale would fall to 3.
        Feed(m, 31, new Vector2(0, 0));
        // boom is true while the orb is ready, false from the burst on, and true again once the
        // burst is over.
        m.Run.RunUntil(() => !combo.boom, 6);
        Assert.False(combo.boom);
        Assert.True(combo.scale > 3f);
        Assert.False(GameController.PiceBool);
        Assert.Equal(1, Count("combo_burst"));
        Assert.Equal("Burst", combo.GetComponent<Animator>()!.CurrentStateName());
        // The orb shows its size.
        Assert.Equal(combo.scale, combo.Transform.Parent!.LocalScale.X, 2);

        // Taken after the burst has begun but before its points arrive, so the difference is the
        // payout alone.
        int score = m.Game.Score;
        m.Run.RunFor(2.1);
        Assert.Equal(0f, combo.scale, 2);
        m.Run.RunUntil(() => m.Game.Score >= score + points, 12);
        Assert.Equal(score + points, m.Game.Score);
        Assert.True(combo.boom);
        m.Run.RunFor(2.5);
        Assert.True(GameController.PiceBool);
        // Checked again after a further wait: a piece arriving late or scoring twice would push
        // the score past the exact sum.
        Assert.Equal(score + points, m.Game.Score);
        Assert.Equal(1, Count("combo_burst"));
    }

    [Fact]
    public void The_combo_shrinks_on_its_own_and_never_below_one_step_under_zero()
    {
        using var m = Match();
        var combo = Combo(m);
        Feed(m, 5, new Vector2(0, 0));
        // Five pieces of 0.1 make 0.5; the small margin allows for float rounding in the sum.
        m.Run.RunUntil(() => combo.scale >= 0.5f - 1e-4f, 6);
        float peak = combo.scale;
        Assert.InRange(peak, 0.45f, 0.5f);
        m.Run.RunFor(1);
        // 0.002 a physics tick, 50 ticks a second.
        Assert.InRange(peak - combo.scale, 0.09f, 0.11f);
        // At 0.1 a second, 0.5 is used up after five seconds. Seven have passed by the end of this
        // wait, so shrinking without a stop would show as about -0.2.
        m.Run.RunFor(6);
        Assert.InRange(combo.scale, -0.002f - 1e-5f, 0.002f);
        Assert.True(combo.boom);
        Assert.Equal(0, Count("combo_burst"));
    }

    [Fact]
    public void Every_scored_platform_hit_throws_pieces_into_the_combo_two_per_point()
    {
        using var m = Match();
        var combo = Combo(m);
        // Let the feeder find the platform.
        m.Run.RunFor(0.6);
        // Saturn starts 80 above the platform and falls at 200 a second, so it lands well within
        // the two seconds allowed below.
        var plat = m.Platform.playerRb!.Position;
        var saturn = m.Spawn("Saturn", new Vector2(plat.X, plat.Y + 80f), new Vector2(0, -200));
        // The numbers below rest on this: 3 points throw 6 pieces, worth 0.6 less what shrinks
        // away meanwhile.
        Assert.Equal(3, saturn.AddPoint);
        int score = m.Game.Score;
        m.Run.RunUntil(() => m.Game.Score > score, 2);
        Assert.Equal(score + 3, m.Game.Score);
        // Five pieces reach 0.5 at most, so passing it means the sixth has arrived.
        m.Run.RunUntil(() => combo.scale > 0.5f, 6);
        Assert.InRange(combo.scale, 0.55f, 0.6f);
        m.Run.RunFor(3);
        Assert.True(combo.scale < 0.55f, "no more pieces came than the hit threw");
    }

    [Fact]
    public void The_boss_meteorite_feeds_nothing_because_it_scores_nothing()
    {
        using var m = Match();
        var combo = Combo(m);
        m.Run.RunFor(0.6);
        var boss = m.Spawn("MeteoriteBoss", new Vector2(m.Platform.playerRb!.Position.X, -250f), gravity: 0);
        int score = m.Game.Score;
        // Waits until the meteorite is heading upward, then three seconds more, time enough for
        // pieces to reach the orb had any been thrown.
        m.Run.RunUntil(() => ((Orbitfall.Hazards.BossMeteoriteBehaviour)boss).direct.Y > 0, 3);
        m.Run.RunFor(3);
        Assert.Equal(score, m.Game.Score);
        // An idle orb can rest one step below zero, at -0.002, which counts as empty here.
        Assert.Equal(0f, MathF.Max(0f, combo.scale));
    }

    [Fact]
    public void An_arrived_piece_fades_out_and_is_no_longer_drawn_while_it_stays()
    {
        using var m = Match();
        var combo = Combo(m);
        Feed(m, 5, new Vector2(0, 0));
        m.Run.RunUntil(() => combo.scale >= 0.5f - 1e-4f, 6);
        var pieces = m.Scene.FindObjectsOfType<ComboPice>();
        Assert.Equal(5, pieces.Count);
        Assert.All(pieces, p => Assert.False(p.end));
        m.Run.RunFor(0.5);
        // Still in the scene (a piece stays two seconds), but neither its spark nor its halo shows.
        Assert.Equal(5, m.Scene.FindObjectsOfType<ComboPice>().Count);
        var list = new RenderList();
        list.Build(m.Scene, 540, 960);
        // Pieces are recognised in the render list by texture reference. The last assertion of
        // this test, which must find one, shows that the search works.
        var spark = Orbitfall.Art.MeteorArt.ComboPiece().Texture;
        foreach (ref readonly var item in list.Items) Assert.False(ReferenceEquals(item.Texture, spark), "an arrived piece is drawn");
        // The children are included because the halo is drawn by a renderer of its own.
        Assert.All(pieces, p => Assert.All(p.Object.GetComponentsInChildren<SpriteRenderer>(), r => Assert.False(r.Visible)));
        // Taken again from the pool, a piece shows as new.
        Feed(m, 1, new Vector2(0, 0));
        m.Run.Frame();
        list.Build(m.Scene, 540, 960);
        bool drawn = false;
        foreach (ref readonly var item in list.Items) drawn |= ReferenceEquals(item.Texture, spark);
        Assert.True(drawn, "a piece thrown again is not drawn");
    }

    [Fact]
    public void A_piece_taken_again_from_the_pool_flies_scores_and_fades_again()
    {
        using var m = Match();
        var template = m.Scene.FindObjectOfType<ComboFeeder>()!.Pice!;
        var spark = Orbitfall.Art.MeteorArt.ComboPiece().Texture;
        var list = new RenderList();
        // Rebuilds the list on each call, so the answer is for the scene as it stands now.
        bool Drawn()
        {
            list.Build(m.Scene, 540, 960);
            foreach (ref readonly var item in list.Items) if (ReferenceEquals(item.Texture, spark)) return true;
            return false;
        }
        List<SceneObject>? first = null;
        // Three rounds take the same objects through throw, flight, arrival and return, so any
        // state left over from one round breaks the next.
        for (int round = 1; round <= 3; round++)
        {
            int score = m.Game.Score;
            var thrown = new List<SceneObject>();
            for (int i = 0; i < 3; i++)
            {
                var o = m.Scene.Reuse(template, new Vector3(-100f + 100f * i, -200f, 0), 0f);
                var p = o.GetComponent<ComboPice>()!;
                // Aimed at "Main", a piece flies to the score and adds one point there instead of
                // feeding the orb.
                p.TargetTag = "Main";
                p.Template = template;
                thrown.Add(o);
            }
            // The pieces put away last are the ones taken again.
            if (first == null) first = thrown;
            else Assert.All(thrown, o => Assert.Contains(o, first));
            m.Run.Frame();
            // In flight: drawn whole, and on the move toward the score.
            Assert.True(Drawn(), $"round {round}: a piece in flight is not drawn");
            Assert.All(thrown, o => Assert.All(o.GetComponentsInChildren<SpriteRenderer>(), r => Assert.True(r.Visible)));
            // The fade of the round before has to be undone, or a reused piece would fly unseen.
            Assert.All(thrown, o => Assert.Equal(1f, o.GetComponent<SpriteRenderer>()!.Color.a));
            var start = thrown[0].Transform.Position;
            m.Run.RunFor(0.3);
            Assert.True(thrown[0].Transform.Position.Y > start.Y + 5f, $"round {round}: a piece does not fly");
            m.Run.RunUntil(() => m.Game.Score >= score + 3, 6);
            Assert.Equal(score + 3, m.Game.Score);
            // Each arrived piece fades over a third of a second, shrinking its spark out of sight.
            m.Run.RunFor(0.5);
            Assert.False(Drawn(), $"round {round}: an arrived piece is drawn");
            Assert.All(thrown, o => Assert.True(o.ActiveInHierarchy));
            // Two seconds after arriving it is put away, having scored once.
            m.Run.RunFor(1.7);
            // 0.5 and 1.7 seconds make 2.2 since the arrival, just past the two seconds a piece
            // stays.
            Assert.All(thrown, o => Assert.False(o.ActiveInHierarchy));
            Assert.Equal(score + 3, m.Game.Score);
        }
    }

    [Fact]
    public void A_second_burst_plays_its_flash_and_sparks_again()
    {
        using var m = Match();
        var combo = Combo(m);
        for (int burst = 1; burst <= 2; burst++)
        {
            Feed(m, 31, new Vector2(0, 0));
            m.Run.RunUntil(() => !combo.boom, 6);
            m.Run.RunFor(2.05);
            var sparks = m.Scene.FindObjectsOfType<ParticleBurst>().Where(p => p.Object.Name.StartsWith("ComboBurst")).ToList();
            // Exactly one spark object must be there on both passes, so the first burst's may not
            // linger beside the second's.
            Assert.Single(sparks);
            Assert.True(sparks[0].IsPlaying, $"burst {burst} shows no sparks");
            // The next pieces are thrown only once PiceBool is back to true, so that the second
            // burst starts from a finished first one.
            m.Run.RunUntil(() => GameController.PiceBool, 8);
        }
        Assert.Equal(2, Count("combo_burst"));
    }
}
