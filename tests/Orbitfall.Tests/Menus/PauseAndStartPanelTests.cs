/*
 * Plays the match's pause, countdown and result panel, and the start panel's instructions and
 * buttons, through a MenuDriver fed with JSON lines of timed keys, clicks and window changes. Each
 * test creates and disposes its own driver, lets it run on for a while after the input, then
 * compares scene objects, recorded events and the preference store. Part of the result is read
 * from statics such as PauseScript.pause and GameData.LevelName, which belong to no single driver.
 * Tests about a saved match fill a preference store first and hand it to the driver.
 */
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;

namespace Orbitfall.Tests.Menus;

/// <summary>The match's pause menu and countdown, and the start panel with its instructions.</summary>
public sealed class PauseAndStartPanelTests
{
    /// <summary>
    /// Opens the Level scene directly, without the menu, and runs 60 frames so that the test acts
    /// on a match already under way. The caller owns the driver and disposes it.
    /// </summary>
    private static MenuDriver Match(string? level = null)
    {
        var d = new MenuDriver(scene: "Level", level: level);
        d.Run.Frames(60);
        return d;
    }

    [Fact]
    public void EscapePausesAtOnceWithTheMenuAndResumingCountsDownBeforePlayGoesOn()
    {
        using var d = Match();
        var scene = d.Host.CurrentScene!;
        d.Run.TapKey(Key.Escape);
        // The state reads 2 while the menu is up, 1 during the countdown and 0 in play; the
        // asserts below follow it through all three.
        Assert.Equal(2, PauseScript.pause);
        Assert.Equal(0f, d.Host.Clock.TimeScale);
        Assert.True(scene.Find("PauseMenu") != null, "the pause menu shows");
        Assert.Null(scene.Find("PauseButton"));
        // Taken once the match is paused. The clock must still show this value 60 frames later and
        // again when the countdown ends, so neither the menu nor the countdown uses up match time.
        double frozen = d.Host.Clock.Time;
        // A second pause press does not pause again; it resumes.
        d.Run.Frames(60);
        Assert.Equal(frozen, d.Host.Clock.Time);
        d.Play("""{"t": 0, "click": "ResumeButton"}""", after: 0.1);
        Assert.Equal(1, PauseScript.pause);
        Assert.Null(scene.Find("PauseMenu"));
        // Presses during the countdown change nothing.
        d.Run.TapKey(Key.Escape);
        d.Play("""{"t": 0, "click": "PauseButton"}""", after: 0.1);
        Assert.Equal(1, PauseScript.pause);
        d.Until(() => PauseScript.pause == 0, 5);
        Assert.Equal(frozen, d.Host.Clock.Time, 3);
        var counts = d.Of("countdown");
        Assert.Equal([3, 2, 1, 0], counts.Select(c => c.GetProperty("n").GetInt32()));
        var frames = counts.Select(c => c.GetProperty("frame").GetInt64()).ToList();
        // Pairs each count's frame number with the next one, so four counts give three gaps:
        // frames 100, 160, 220 and 280 would give 60, 60 and 60.
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.Equal(60, p.Second - p.First));
        d.Run.Frames(3);
        Assert.Equal(1f, d.Host.Clock.TimeScale);
        Assert.True(d.Host.Clock.Time > frozen);
    }

    [Fact]
    public void TheGamepadsStartPausesAndBResumesAndMinimisingPauses()
    {
        using var d = Match();
        // The generous time after the last key lets the 180-frame countdown that PadB sets off run
        // out, so the state is back at 0 when it is read.
        d.Play("""
            {"t": 0, "key": "PadStart"}
            {"t": 0.5, "key": "PadB"}
            """, after: 5);
        Assert.Equal(0, PauseScript.pause);
        // Keeps only the entries with state 2, so the list equals [2] just when the match was
        // paused exactly once.
        Assert.Equal([2], d.Of("pause").Select(p => p.GetProperty("state").GetInt32()).Where(s => s == 2));
        // Losing the focus is tried before minimising, because afterwards the state would already
        // be 2 and a pause caused by focus could not be told apart.
        d.Play("""{"t": 0, "focus": false}""", after: 0.2);
        Assert.Equal(0, PauseScript.pause);
        d.Play("""{"t": 0, "minimize": true}""", after: 0.2);
        Assert.Equal(2, PauseScript.pause);
    }

    [Fact]
    public void AnEndedMatchIsNotPausedAndItsPanelLeadsToTheMenu()
    {
        using var d = Match();
        // Ends the match by a direct call, so no planets have to be lost first; the 30 frames
        // after it give the panel time to open.
        d.Host.CurrentScene!.FindObjectOfType<Orbitfall.Levels.LevelController>()!.ShowGameOver();
        d.Run.Frames(30);
        Assert.Equal("GameOverPanel: Restart, Menu", d.Windows[^1]);
        d.Run.TapKey(Key.Escape);
        // Escape on the result panel is the way back to the menu, not a pause.
        Assert.DoesNotContain(d.Of("pause"), p => p.GetProperty("state").GetInt32() == 2);
        d.Run.Frames(2);
        Assert.Equal("Menu", d.SceneName);
    }

    [Fact]
    public void LeavingANumberedLevelFromThePauseDoesNotSaveIt()
    {
        using var d = Match("Level 3");
        d.Play("""
            {"t": 0, "key": "Escape"}
            {"t": 0.5, "click": "LeaveButton"}
            """, after: 0.5);
        Assert.Equal("Menu", d.SceneName);
        Assert.Empty(d.Of("save"));
        // "Value" is one of the keys that make up a saved match, so its absence shows that nothing
        // was written even if no event had been traced.
        Assert.False(d.Prefs.HasKey("Value"));
    }

    [Fact]
    public void TheInstructionsShowTheGoalsAsIconsAndFillTheirValuesIntoTheDescription()
    {
        using var d = new MenuDriver();
        // The first click waits until 5 because the driver passes through the Loading scene before
        // the menu can be used.
        d.Play("""
            {"t": 5, "click": "LevelsButton"}
            {"t": 6, "click": "Level 1"}
            """, after: 0.5);
        var set = d.Host.CurrentScene!.FindObjectOfType<InstructionsSet>()!;
        // "Level 1" asks for a score of 3.
        Assert.Equal(new Dictionary<string, int> { ["Score"] = 3 }, set.ConditionPairs);
        var icons = Icons(set);
        Assert.Equal([("Score", "3")], icons);
        var text = set.Description!.TextObj!.Text;
        Assert.Contains("Score 3 points", text);
        Assert.DoesNotContain("@", text);
        // A text that names a goal this level lacks keeps its marks.
        set.Description.textId = "LevelInstructions_Level 13";
        set.Description.GetText();
        Assert.EndsWith("3 points within @Time@ seconds.", set.Description.TextObj.Text);

        // Shown again for another level, nothing is left of the first.
        GameData.LevelName = "Level 8";
        // Reuses the same panel object, so Show itself has to replace the icons and the text of
        // the earlier level.
        set.Show();
        d.Run.Frame();
        Assert.Equal([("Time", "50"), ("Saturn", "1")], Icons(set));
        Assert.Equal("Have at least 1 Saturn in play when 50 seconds are up.", set.Description.TextObj.Text);
    }

    /// <summary>
    /// Reads each goal icon as its sprite name and value text, in child order, which makes the
    /// order of the goals part of the comparison.
    /// </summary>
    private static List<(string, string)> Icons(InstructionsSet set)
    {
        var list = new List<(string, string)>();
        var t = set.IconsPanel!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).Object;
            // An object on its way out can still be a child of the panel; counting it would report
            // the previous level's icons as well.
            if (o.IsDestroying || o.IsDestroyed) continue;
            var icon = o.FindChild("Disc")!.FindChild("Icon")!.GetComponent<ImageWidget>()!;
            list.Add((icon.Sprite!.Name, o.GetComponentInChildren<TextWidget>()!.Text));
        }
        return list;
    }

    [Fact]
    public void PlayDiscardsASavedMatchAndStartsFresh()
    {
        var prefs = new MemoryPreferenceStore();
        // A saved match with score 40 and two balls: BallsId lists the ids 1 and 2, and each ball
        // has its own key, BallN followed by the id. "Record" is not part of the match and has to
        // survive.
        prefs.SetInt("Value", 40);
        prefs.SetInt("BallCount", 2);
        prefs.SetString("BallsId", "[1,2]");
        prefs.SetString("BallN1", "{}");
        prefs.SetString("BallN2", "{}");
        prefs.SetInt("Record", 12);
        using var d = new MenuDriver(prefs);
        d.Play("""{"t": 5, "click": "PlayButton"}""", after: 0.5);
        Assert.Equal("Level", d.SceneName);
        Assert.Empty(d.Of("restore"));
        foreach (var key in new[] { "Value", "BallCount", "BallsId", "BallN1", "BallN2" }) Assert.False(prefs.HasKey(key), key);
        Assert.Equal(12, prefs.GetInt("Record"));
        Assert.Equal(0, GameController.Instance!.Score);
    }

    [Fact]
    public void WithoutASavedMatchContinueCannotBeUsedAndPlayDeletesNothing()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Record", 7);
        using var d = new MenuDriver(prefs);
        d.Play("""{"t": 5, "click": "ContinueButton"}""", after: 0.2);
        // The click on the unusable button is recorded as a warning, and the driver stays in the
        // menu, ready for the next click.
        Assert.Single(d.Of("warning"));
        Assert.Equal("Menu", d.SceneName);
        d.Play("""{"t": 0, "click": "PlayButton"}""", after: 0.1);
        Assert.Equal("Level", d.SceneName);
        Assert.Equal(7, prefs.GetInt("Record"));
    }
}
