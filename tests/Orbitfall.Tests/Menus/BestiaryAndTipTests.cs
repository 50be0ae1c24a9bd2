/*
 * Drives the menu's bestiary through scripted input and the in-match tips through a still match,
 * judging both by the JSON trace as well as by the widgets on screen. The bestiary tests run on a
 * MenuDriver; the tip tests wrap a MatchFixture in TipMatch, which opens the trace before the
 * scene starts. A tip is known by its text key, which is both the id in the trace and the
 * preference key that marks it as seen, so tests of "once per install" run several matches on one
 * preference store. The trace and the pause state are static, so one TipMatch must be disposed
 * before the next is made.
 */
using System.Numerics;
using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;
using Orbitfall.Scenes;

namespace Orbitfall.Tests.Menus;

/// <summary>The bestiary window of the menu and the one-time tips of a match.</summary>
public sealed class BestiaryAndTipTests
{
    /// <summary>
    /// Page count of the full bestiary: the number after the slash in each counter, and also the
    /// page reached by going back from page 1.
    /// </summary>
    private static readonly int Kinds = PlanetKinds.All.Length + MeteoriteTemplates.Kinds.Length;

    /// <summary>
    /// One counter such as "2/N" for each bestiary event in the trace, in order, so a page passed
    /// on the way to another is listed too.
    /// </summary>
    private static List<string> Counters(MenuDriver d) => d.Of("bestiary").Select(e => e.GetProperty("counter").GetString()!).ToList();

    /// <summary>
    /// Reads the text of the widget itself, so a test can check that the screen agrees with the
    /// last traced event.
    /// </summary>
    private static string ShownCounter(MenuDriver d) =>
        d.Host.CurrentScene!.Find("BestiaryWindow")!.FindChild("BestiaryPanel")!.FindChild("Counter")!.GetComponent<TextWidget>()!.Text;

    [Fact]
    public void The_bestiary_shows_every_kind_and_its_arrows_keys_wheel_and_drags_move_it_round()
    {
        using var d = new MenuDriver();
        d.Play("""
            {"t": 6, "click": "BestiaryButton"}
            {"t": 7, "click": "NextKind"}
            {"t": 7.5, "click": "NextKind"}
            {"t": 8, "click": "PreviousKind"}
            {"t": 8.5, "key": "Right"}
            {"t": 9, "key": "PadDPadLeft"}
            {"t": 9.5, "key": "Left"}
            {"t": 10, "key": "Left"}
            {"t": 10.5, "scroll": -1}
            {"t": 11, "scroll": 2}
            {"t": 11.2, "scroll": -1}
            {"t": 11.5, "drag": {"from": [400, 700], "to": [200, 700], "seconds": 0.3}}
            {"t": 12.5, "drag": {"from": [200, 700], "to": [230, 700], "seconds": 0.2}}
            """);
        Assert.Empty(d.Of("warning"));
        string all = "/" + Kinds;
        // The first 1 comes from opening the window. The buttons give 2, 3, 2, the keys 3, 2, 1
        // and then Kinds by wrapping backwards. Scrolling -1 steps forward to 1, scrolling 2 steps
        // back twice with an event for each page (Kinds, Kinds - 1), and -1 returns to Kinds. The
        // long drag wraps forward to 1, and the short drag adds no entry.
        Assert.Equal(new[] { 1, 2, 3, 2, 3, 2, 1, Kinds, 1, Kinds, Kinds - 1, Kinds, 1 }.Select(n => n + all), Counters(d));
        // A long drag to the left turned a page; a short one sprang back and changed nothing.
        Assert.Equal("1" + all, ShownCounter(d));
        // The script visits only pages 1, 2, 3, Kinds - 1 and Kinds, so the two kinds looked for
        // below must sit on those pages; reordering the kinds can break this check.
        var kinds = d.Of("bestiary").Select(e => e.GetProperty("kind").GetString()).Distinct().ToList();
        Assert.Contains("Moon", kinds);
        Assert.Contains(MeteoriteTemplates.Boss.Tag, kinds);
        Assert.Contains(d.Windows, w => w.StartsWith("BestiaryWindow: BestiaryCarousel", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_page_has_its_picture_and_texts_in_every_language()
    {
        var entries = BestiaryWindow.Entries();
        // The order matters as well as the content: planets first, then meteorites, each in the
        // order of its own table.
        Assert.Equal(PlanetKinds.All.Select(k => k.Tag).Concat(MeteoriteTemplates.Kinds.Select(k => k.Tag)), entries.Select(e => e.Tag));
        Assert.Equal(entries.Count, entries.Select(e => e.Tag).Distinct().Count());
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "LanguageFiles");
        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
            foreach (var e in entries)
            {
                Assert.True(table.TryGetValue(e.TitleKey, out var name) && name.Length > 0, $"{Path.GetFileName(file)} lacks {e.TitleKey}");
                Assert.True(table.TryGetValue(e.TextKey, out var text) && text.Length > 0, $"{Path.GetFileName(file)} lacks {e.TextKey}");
            }
            // For tips only the presence of both keys is checked; unlike the bestiary texts above,
            // an empty string passes.
            foreach (var (title, text) in TipScript.Subjects.Values)
                Assert.True(table.ContainsKey(title) && table.ContainsKey(text), $"{Path.GetFileName(file)} lacks the tip {text}");
        }
    }

    [Fact]
    public void An_empty_bestiary_shows_nothing_and_its_controls_do_nothing()
    {
        using var d = new MenuDriver();
        d.Until(() => d.SceneName == MenuScene.Name);
        var canvas = d.Host.CurrentScene!.Find("MenuCanvas")!;
        // An empty entry list takes the place of the real kinds, so every control below has no
        // page to go to.
        var window = BestiaryWindow.Build(canvas, [], out _);
        d.Run.Frame();
        var b = window.GetComponent<Bestiary>()!;
        b.Next();
        b.Previous();
        window.FindChild("BestiaryPanel")!.FindChild(BestiaryWindow.Carousel)!.GetComponent<BestiaryCarousel>()!.Move(UiAction.Right);
        // Scroll is queued as input, so it takes the following frame for the window to meet it.
        d.Host.Input.AddScroll(-3);
        d.Run.Frame();
        var panel = window.FindChild("BestiaryPanel")!;
        Assert.Equal("", panel.FindChild("Counter")!.GetComponent<TextWidget>()!.Text);
        Assert.Equal("", panel.FindChild("KindName")!.GetComponent<TextWidget>()!.Text);
        Assert.False(panel.FindChild(BestiaryWindow.NextKind)!.GetComponent<Button>()!.Interactable);
        // The index stays at 0 although no entry has that index; code that reads the selected
        // entry has to allow for an empty list.
        Assert.Equal(0, b.Selected);
    }

    /// <summary>A still match of Level 1 with its trace kept in memory.</summary>
    private sealed class TipMatch : IDisposable
    {
        public readonly MatchFixture M;
        private readonly StringWriter _trace = new();
        /// <summary>
        /// The only command waits 100000 seconds and the win needs a score of 100000000, so within
        /// a test the level neither moves on nor is won by itself.
        /// </summary>
        private readonly TempAssets _assets = new TempAssets().Level("Still", """
            { "SpawnPermission": true, "BonusPermission": false, "WinCondition": {"Score": 100000000}, "Commands": [ {"Name": "wait", "Parameters": {"Time": 100000}} ] }
            """);

        /// <summary>
        /// The order is fixed: the tables must be in the folder before the host plays from it, the
        /// trace needs the host's clock, and the trace must be open before Start or tips raised
        /// while the scene starts would be missed. Quiet comes last because it looks up the level
        /// builder in the running scene.
        /// </summary>
        public TipMatch(MemoryPreferenceStore? prefs = null)
        {
            // The shipped catalogue, so a chosen platform plays.
            foreach (var table in new[] { "PlatCost", "PlatData" })
                _assets.Write(table, File.ReadAllText(Path.Combine(Orbitfall.Engine.Assets.AssetLoader.DefaultRoot(), table + ".json")));
            M = new MatchFixture(level: "Still", prefs: prefs, start: false, assets: _assets.Root);
            MatchTrace.Open(_trace, M.Host.Clock);
            OrbitfallGame.Start(M.Host, "Level");
            M.Run.Frame();
            M.Quiet();
        }

        public TipScript Tips => M.Scene.FindObjectOfType<TipScript>()!;
        public bool NotificationShown => Tips.NotifyObj!.ActiveSelf;
        public bool PanelShown => Tips.Panel!.ActiveInHierarchy;

        /// <summary>
        /// Parses the whole trace again on each call, so the result holds every tip event since
        /// this match began, not just the new ones. Each TipMatch has its own writer, so nothing
        /// carries over from an earlier match.
        /// </summary>
        public List<(string id, string state)> Events => _trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "tip")
            .Select(e => (e.GetProperty("id").GetString()!, e.GetProperty("state").GetString()!)).ToList();

        /// <summary>
        /// Counts frames at 60 per second, not game time: 0.5 runs 30 frames even while the time
        /// scale is 0.
        /// </summary>
        public void Seconds(double s) { for (int i = 0; i < s * 60; i++) M.Run.Frame(); }

        /// <summary>
        /// Raises the click directly, without pointer input, then runs a frame so that its effects
        /// can be seen.
        /// </summary>
        public void ClickNotification() { Tips.NotifyObj!.GetComponent<Button>()!.Click.Raise(); M.Run.Frame(); }
        public void ClickClose() { Tips.CloseBtn!.Click.Raise(); M.Run.Frame(); }

        /// <summary>
        /// The pause value is static and would otherwise leak into the next test when one ends
        /// while paused. The asset folder goes only after the host that plays from it.
        /// </summary>
        public void Dispose()
        {
            MatchTrace.Close();
            M.Dispose();
            _assets.Dispose();
            PauseScript.pause = 0;
        }
    }

    private static readonly string Earth = PlanetKinds.All.First(k => k.Tag == "Earth").TextKey;
    private static readonly string Saturn = PlanetKinds.All.First(k => k.Tag == "Saturn").TextKey;

    [Fact]
    public void Notifications_queue_one_after_another_and_each_tip_is_shown_once_per_install()
    {
        var prefs = new MemoryPreferenceStore();
        using (var t = new TipMatch(prefs))
        {
            // With no gravity and 100 units between them the planets stay apart, so none is lost
            // in a collision. The second Earth must not queue a second tip.
            t.M.Spawn("Earth", new Vector2(-100, 0), gravity: 0f);
            t.M.Spawn("Earth", new Vector2(0, 0), gravity: 0f);
            t.M.Spawn("Saturn", new Vector2(100, 0), gravity: 0f);
            Assert.True(t.NotificationShown);
            Assert.Equal([(Earth, "notified")], t.Events);
            Assert.True(prefs.HasKey(Earth));
            // The key is stored when the notification appears, not when the tip is queued, so a
            // match that ends early does not use up the tips still waiting.
            Assert.False(prefs.HasKey(Saturn), "the second tip waits for its turn");
            t.Seconds(4.1);
            Assert.Equal([(Earth, "notified"), (Saturn, "notified")], t.Events);
            // By now both notifications have had their four seconds; one still showing would mean
            // the duplicate Earth was queued.
            t.Seconds(4.1);
            Assert.False(t.NotificationShown);
        }
        // The next run on the same store: Earth and Saturn are old friends; Jupiter is new.
        using (var t = new TipMatch(prefs))
        {
            t.M.Spawn("Earth", new Vector2(-100, 0), gravity: 0f);
            t.M.Spawn("Saturn", new Vector2(0, 0), gravity: 0f);
            t.Seconds(0.5);
            Assert.False(t.NotificationShown);
            t.M.Spawn("Jupiter", new Vector2(100, 0), gravity: 0f);
            Assert.Equal([(PlanetKinds.All.First(k => k.Tag == "Jupiter").TextKey, "notified")], t.Events);
        }
    }

    [Fact]
    public void The_first_match_with_an_ability_platform_brings_its_tip_once_and_the_common_platform_none()
    {
        var prefs = new MemoryPreferenceStore();
        using (var t = new TipMatch(prefs))
        {
            t.M.Run.Frame();
            Assert.Empty(t.Events);
        }
        // Nothing was chosen in the store for the first match, so it played the common platform.
        // The two keys below choose Ice and mark it as owned for the next match.
        string abilityTip = Orbitfall.Localization.TextIds.PlatAbility("Ice");
        prefs.SetString("Plat", "Ice");
        prefs.SetString("AvailablePlat", "{\"Common\":true,\"Ice\":true}");
        using (var t = new TipMatch(prefs))
        {
            t.M.Run.Frame();
            Assert.Equal([(abilityTip, "notified")], t.Events);
            Assert.True(t.NotificationShown);
            Assert.NotNull(t.Tips.NotifyObj!.GetChild(0).GetComponent<ImageWidget>()!.Sprite);
        }
        using (var t = new TipMatch(prefs))
        {
            t.M.Run.Frame();
            Assert.Empty(t.Events);
        }
    }

    [Fact]
    public void A_planet_destroyed_before_it_appears_brings_no_tip_and_no_indicator()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = new TipMatch(prefs);
        // An Earth far off keeps the match going once both are gone.
        t.M.Spawn("Earth", new Vector2(-200, 100), gravity: 0f);
        var mars = t.M.Spawn("Mars", new Vector2(0, 0), gravity: 0f);
        SceneObject? venus = null;
        // Spawned onto the Mars during the physics ticks, the Venus is destroyed by the step before its own start.
        t.M.Scene.CreateObject("Crowd").AddComponent(new SpawnBeforeTheStep
        {
            Then = () => venus = new BallSpawn { BallTag = "Venus", SpawnPoint = mars.Transform.Position2, Gravity = 0 }.Spawn(),
        });
        t.M.Run.Frame();
        t.M.Run.Frame();
        // Without this check the test could pass with no Venus ever spawned.
        Assert.NotNull(venus);
        Assert.False(venus!.Exists());
        Assert.False(mars.Object.Exists());
        // Each notification stands four seconds: long enough for the Venus's turn, had it been queued.
        t.Seconds(13);
        string venusTip = PlanetKinds.All.First(k => k.Tag == "Venus").TextKey;
        // The Mars had started before it was destroyed, so its tip stays queued and still follows
        // the Earth's.
        Assert.Equal([(Earth, "notified"), (PlanetKinds.All.First(k => k.Tag == "Mars").TextKey, "notified")], t.Events);
        Assert.False(prefs.HasKey(venusTip), "a kind never seen in play is still new next time");
        Assert.DoesNotContain(t.M.Scene.FindObjectsOfType<Indicator>(), i => ReferenceEquals(i.TrackedObj, venus));
    }

    [Fact]
    public void A_hazard_brings_its_own_tip_with_its_picture()
    {
        using var t = new TipMatch();
        TipScript.Meet(t.M.Scene, "BlackHole");
        t.M.Run.Frame();
        Assert.Equal([(Orbitfall.Localization.TextIds.TipBlackHoleText, "notified")], t.Events);
        Assert.NotNull(t.Tips.NotifyObj!.GetChild(0).GetComponent<ImageWidget>()!.Sprite);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.35f)]
    public void The_tip_panel_freezes_the_game_and_closing_it_gives_back_the_time_scale_it_found(float scale)
    {
        using var t = new TipMatch();
        // The planet has to be moving, or the checks that it stands still and later moves again
        // would prove nothing.
        var earth = t.M.Spawn("Earth", new Vector2(0, 0), velocity: new Vector2(0, 200), gravity: 0f);
        t.M.Host.Clock.TimeScale = scale;
        t.ClickNotification();
        Assert.True(t.PanelShown);
        Assert.False(t.NotificationShown);
        Assert.Equal(0f, t.M.Host.Clock.TimeScale);
        Assert.Equal(1, PauseScript.pause);
        var at = earth.Transform.Position;
        t.Seconds(1);
        Assert.Equal(at, earth.Transform.Position);
        t.ClickClose();
        Assert.False(t.PanelShown);
        // The 0.35 case shows that closing puts back the saved scale and not a fixed 1.
        Assert.Equal(scale, t.M.Host.Clock.TimeScale);
        Assert.Equal(0, PauseScript.pause);
        Assert.Equal([(Earth, "notified"), (Earth, "shown"), (Earth, "closed")], t.Events);
        t.Seconds(0.5);
        Assert.NotEqual(at, earth.Transform.Position);
    }

    [Fact]
    public void A_tip_opened_while_paused_waits_until_play_goes_on()
    {
        using var t = new TipMatch();
        t.M.Spawn("Earth", new Vector2(0, 0), gravity: 0f);
        var pause = t.M.Scene.FindObjectOfType<PauseScript>()!;
        // Menu works as a toggle: this call pauses, with pause at 2 where an open tip panel gives
        // 1, and the second call starts the countdown back to play.
        pause.Menu();
        t.M.Run.Frame();
        Assert.Equal(2, PauseScript.pause);
        t.ClickNotification();
        t.Seconds(3);
        Assert.False(t.PanelShown);
        Assert.Equal(0f, t.M.Host.Clock.TimeScale);
        pause.Menu();
        // The countdown of four seconds, then two seconds of play before the tip opens.
        t.Seconds(4.5);
        // After 4.5 seconds the countdown is over but only half a second has been played, so the
        // tip still waits; two more seconds pass the mark at six.
        Assert.Equal(0, PauseScript.pause);
        Assert.False(t.PanelShown);
        t.Seconds(2);
        Assert.True(t.PanelShown);
        t.ClickClose();
        // The scale must be 1, not the 0 that was in force when the notification was clicked.
        Assert.Equal(1f, t.M.Host.Clock.TimeScale);
        Assert.Equal(0, PauseScript.pause);
    }

    [Fact]
    public void Two_player_play_shows_no_tip_and_stores_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = new TipMatch(prefs);
        // Set after the match has started, so the tips must look at this flag when something is
        // met, not only at the start.
        t.M.Game.TwoPlayers = true;
        t.M.Spawn("Saturn", new Vector2(0, 0), gravity: 0f);
        TipScript.Meet(t.M.Scene, "Star");
        t.Seconds(0.5);
        Assert.False(t.NotificationShown);
        Assert.Empty(t.Events);
        // With no key stored, these tips are still new for a later match with one player.
        Assert.False(prefs.HasKey(Saturn));
        Assert.False(prefs.HasKey(Orbitfall.Localization.TextIds.TipStarText));
    }
}
