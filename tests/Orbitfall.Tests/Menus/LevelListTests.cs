/*
 * Checks what ChallengeManager builds from the level files and the require table, which presses
 * its LevelBtn buttons accept, and how a win comes back as a record. Each test boots the game in
 * MenuDriver, opens the list at 5 s, when the loading scene has gone, and sends scrolls, drags,
 * clicks or keys as script lines. Results are read from the live components, the trace ("levels",
 * "lock_shake", "ui") and GameData.LevelName. TargetIndex and TargetValue say where the column is
 * heading and ScrollValue where it is now; a wide gap between the two makes a button refuse its
 * tap.
 */
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;

namespace Orbitfall.Tests.Menus;

/// <summary>The level list: its column, its records and locks, and the taps it takes, played through the real input path.</summary>
public sealed class LevelListTests
{
    private static ChallengeManager Column(MenuDriver d) => d.Host.CurrentScene!.FindObjectOfType<ChallengeManager>()!;
    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the culture; a decimal comma would
    /// break the JSON arrays. Equal from and to points make a still press, held for the given
    /// seconds.
    /// </summary>
    private static string Drag(double t, System.Numerics.Vector2 from, System.Numerics.Vector2 to, double seconds) =>
        System.FormattableString.Invariant($"{{\"t\": {t}, \"drag\": {{\"from\": [{from.X}, {from.Y}], \"to\": [{to.X}, {to.Y}], \"seconds\": {seconds}}}}}");

    private static SceneObject Instructions(MenuDriver d) => d.Host.CurrentScene!.FindObjectOfType<StartLevel>()!.Instructions_panel!;

    private static LevelBtn Button(MenuDriver d, string level) => Column(d).Buttons.Single(b => b.Object.Name == level);

    [Fact]
    public void AScriptScrollsTapsALockedLevelStartsAnOpenOneWinsItAndFindsItsRecordOnTheList()
    {
        using var d = new MenuDriver();
        var pilot = new Autopilot();
        // The autopilot plays only the match; in the menus the script alone gives input.
        d.BeforeFrame = h => { if (h.CurrentScene?.Name == "Level") pilot.Drive(h); };
        d.Play("""
            {"t": 5, "click": "LevelsButton"}
            {"t": 6.5, "scroll": -2}
            {"t": 7.5, "click": "Level 3"}
            {"t": 7.6, "key": "Enter"}
            """, after: 0.1);
        var levels = d.Of("levels")[0];
        // Counted from the assets rather than written down as a number. With no record stored, one
        // level is open and the rest are locked.
        int shipped = ChallengeManager.NumberedLevels(d.Host.Assets).Count;
        Assert.Equal(shipped, levels.GetProperty("shown").GetInt32());
        Assert.Equal(shipped - 1, levels.GetProperty("locked").GetInt32());
        Assert.Equal(0, levels.GetProperty("played").GetInt32());
        // Two notches brought "Level 3" to the middle; its tap (and the select key on it) only shake the lock.
        Assert.Equal(2, Column(d).TargetIndex);
        var shakes = d.Of("lock_shake");
        Assert.Equal(2, shakes.Count);
        Assert.All(shakes, s => Assert.Equal("Level 3", s.GetProperty("level").GetString()));
        Assert.True(Button(d, "Level 3").RecordAnim!.IsInState("Tap"), "the lock shakes");
        Assert.Equal("10", Button(d, "Level 3").Object.FindChild("LockDisplay")!.FindChild("Require")!.GetComponent<TextWidget>()!.Text);
        Assert.Equal("LevelListWindow", d.Of("ui").Last().GetProperty("window").GetString());
        Assert.Equal(["Loading", "Menu"], d.Scenes);

        // Three notches back from index 2 is one more than the column has, so it stops at the
        // first button, which then takes the tap.
        d.Play("""
            {"t": 9, "scroll": 3}
            {"t": 10, "click": "Level 1"}
            {"t": 11, "click": "StartButton"}
            """, after: 0.5);
        Assert.Equal("Level", d.SceneName);
        Assert.Equal("Level 1", GameData.LevelName);
        d.Until(() => d.Of("win").Count == 1, 60);
        // The length of the match is not fixed, so the later steps are timed from the frames
        // already run.
        d.Play($$"""{"t": {{d.Frames / 60.0 + 1}}, "key": "Escape"}""", after: 1);
        Assert.Equal("Menu", d.SceneName);
        d.BeforeFrame = null;
        d.Play($$"""{"t": {{d.Frames / 60.0 + 1}}, "click": "LevelsButton"}""", after: 1);
        var after = d.Of("levels").Last();
        Assert.Equal(1, after.GetProperty("played").GetInt32());
        var one = Button(d, "Level 1");
        Assert.Equal(d.Prefs.GetString("Level 1Time"), one.TimeValue!.Text);
        Assert.Equal(d.Prefs.GetString("Level 1Score"), one.ScoreValue!.Text);
        Assert.Matches(@"^\d\d:\d\d$", one.TimeValue.Text);
        Assert.Equal("—", Button(d, "Level 2").TimeValue!.Text);
        Assert.Empty(d.Of("warning"));
    }

    [Fact]
    public void LocksFollowTheTableAndALevelMissingFromItStaysLockedWithAWarning()
    {
        // "Level 10" would sort right after "Level 1" as text, "Level 7" has a file but no table
        // entry, and "Level 7b" does not end in a number.
        using var assets = new TempAssets()
            .Level("Level 1", "{}").Level("Level 2", "{}").Level("Level 10", "{}").Level("Level 7", "{}").Level("Level 7b", "{}")
            .Write("LevelRequireReward", """{"Level 1": {"require": 0, "reward": 1}, "Level 2": {"require": 1, "reward": 1}, "Level 10": {"require": 0, "reward": 1}}""");
        using var d = new MenuDriver(assets: assets.Root);
        d.Play("""{"t": 5, "click": "LevelsButton"}""", after: 1);
        // Every numbered level file, in number order; other names are no numbered level.
        Assert.Equal(["Level 1", "Level 2", "Level 7", "Level 10"], Column(d).Buttons.Select(b => b.Object.Name));
        Assert.False(Button(d, "Level 1").Lock);
        // Open although Level 2 and Level 7 before it are locked: the lock follows the level's own
        // requirement, not its place in the list.
        Assert.False(Button(d, "Level 10").Lock);
        var two = Button(d, "Level 2");
        Assert.True(two.Lock);
        Assert.Equal("1", two.Object.FindChild("LockDisplay")!.FindChild("Require")!.GetComponent<TextWidget>()!.Text);
        Assert.False(two.Stats!.ActiveSelf);
        Assert.True(Button(d, "Level 7").Lock);
        Assert.Contains("\"Level 7\" has no entry", d.Warnings.ToString());
        // Four buttons lie three steps apart from first to last, so scroll 0 centres the first and
        // maxScroll the last.
        Assert.Equal(3, Column(d).maxScroll / Column(d).Step);
        // Open levels show "—" while never won.
        Assert.Equal("—", Button(d, "Level 1").ScoreValue!.Text);
    }

    [Fact]
    public void OnlyAShortStillPressNearTheMiddleWhileTheColumnRestsOpensALevel()
    {
        using var d = new MenuDriver();
        d.Play("""{"t": 5, "click": "LevelsButton"}""", after: 1);
        var column = Column(d);
        var one = Button(d, "Level 1").Rect!.WorldRect.Center;
        double t = d.Frames / 60.0 + 0.5;
        // A press held half a second, then a press that drags: neither opens anything.
        d.Play(Drag(t, one, one, 0.5) + "\n" + Drag(t + 1, one, one + new System.Numerics.Vector2(0, 12), 0.05), after: 1);
        // The first press stays still but lasts too long; the second is short, 0.05 s, but travels
        // 12 units. Each breaks just one of the conditions for a tap.
        Assert.False(Instructions(d).ActiveSelf);
        // The drag moved the column with the pointer, 12 units up.
        Assert.Equal(12f, column.TargetValue, 1);

        // Dragging far up and far down keeps the target inside the column.
        t = d.Frames / 60.0 + 0.2;
        d.Play(Drag(t, new(270, 300), new(270, 940), 0.3), after: 0.05);
        Assert.True(column.TargetValue <= column.maxScroll && column.TargetValue > 0);
        // Tapped while the column still slides far from its target, a level does not open.
        d.Until(() => Math.Abs(column.ScrollValue - column.TargetValue) < 1, 3);
        // Buttons are drawn smaller away from the middle, and at a scale of 0.5 or below they take
        // no tap. Picking one above that leaves the gap set next as the reason for the refusal.
        var middle = column.Buttons.First(b => b.Transform.LocalScale.X > 0.5f);
        column.TargetValue = Math.Min(column.maxScroll, column.ScrollValue + 600);
        d.Play($$"""{"t": {{d.Frames / 60.0}}, "click": "{{middle.Object.Name}}"}""", after: 0.05);
        // Guards the case itself: had the cap at maxScroll or the slide brought the gap under 150
        // units, the tap would not have met a column far from its target.
        Assert.True(Math.Abs(column.ScrollValue - column.TargetValue) >= 150);
        Assert.False(Instructions(d).ActiveSelf);
        Assert.Empty(d.Of("lock_shake"));
        d.Play(Drag(d.Frames / 60.0 + 0.2, new(270, 600), new(270, -2000), 0.3), after: 2);
        Assert.Equal(0f, column.TargetValue);

        // A far button, drawn small, takes no tap; the one in the middle does.
        Assert.True(Button(d, "Level 3").Transform.LocalScale.X <= 0.5f);
        // Level 3 stays locked at record 0, so an accepted tap on it would show as a "lock_shake".
        d.Prefs.SetInt("Record", 0);
        d.Play($$"""
            {"t": {{d.Frames / 60.0}}, "click": "Level 3"}
            {"t": {{d.Frames / 60.0 + 0.5}}, "click": "Level 1"}
            """, after: 0.5);
        Assert.Empty(d.Of("lock_shake"));
        Assert.True(Instructions(d).ActiveSelf);
        Assert.Equal("Level 1", GameData.LevelName);
        // The list's back button is out of use while the start panel is open, and back in use once it closes.
        var back = Column(d).BackButton!;
        Assert.False(back.Interactable);
        d.Play($$"""{"t": {{d.Frames / 60.0}}, "key": "Escape"}""", after: 0.5);
        Assert.True(back.Interactable);
        Assert.Equal("LevelListWindow", d.Of("ui").Last().GetProperty("window").GetString());
    }

    [Theory]
    [InlineData("Down", "Enter")]
    [InlineData("PadDPadDown", "PadA")]
    public void ArrowsAndTheGamepadStepThroughTheColumnAndSelectPressesTheFocusedLevel(string down, string select)
    {
        var prefs = new MemoryPreferenceStore();
        // Level 3 requires 10, so this is the edge case: a record equal to the requirement already
        // opens the level.
        prefs.SetInt("Record", 10);
        using var d = new MenuDriver(prefs);
        d.Play($$"""
            {"t": 5, "click": "LevelsButton"}
            {"t": 6.5, "key": "{{down}}"}
            {"t": 7, "key": "{{down}}"}
            {"t": 7.5, "key": "{{down}}"}
            {"t": 8.5, "key": "{{select}}"}
            """, after: 0.5);
        Assert.Equal("Record: 10", d.Host.CurrentScene!.FindObjectOfType<GetRecord>()!.Text!.TextObj!.Text);
        Assert.Equal(1, prefs.GetInt("MaxLevel"));
        // Levels 1-3 are open with a record of 10; the fourth is locked and shakes.
        Assert.Equal(3, Column(d).TargetIndex);
        Assert.Equal("Level 4", Assert.Single(d.Of("lock_shake")).GetProperty("level").GetString());
        d.Play($$"""
            {"t": 9.5, "key": "Up"}
            {"t": 10.5, "key": "{{select}}"}
            """, after: 0.5);
        Assert.Equal("Level 3", GameData.LevelName);
        Assert.Equal("InstructionsWindow", d.Of("ui").Last().GetProperty("window").GetString());
    }
}
