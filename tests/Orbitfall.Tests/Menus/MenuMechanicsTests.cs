/*
 * Covers the menu around the matches: the timed change from the loading scene, the fades, the
 * window switches, the back key and quitting, plus the parser of the input scripts. The menu tests
 * boot a MenuDriver; where an animation is watched, they step Run.Frame themselves to look between
 * frames. The two parser tests need no game and call InputScript.Parse directly. Windows are
 * checked through the "ui" trace, whose events stay in order, and refused clicks through "warning"
 * events that carry the line number within the script.
 */
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;
using Orbitfall.Scenes;

namespace Orbitfall.Tests.Menus;

/// <summary>The loading picture and cover, the window switches, the settings panel, the back key and the quit question.</summary>
public sealed class MenuMechanicsTests
{
    [Fact]
    public void TheMenuComesOnlyAfterTheFadeAndASecondAndOnlyItsFirstVisitHasACover()
    {
        using var d = new MenuDriver();
        var picture = d.Host.CurrentScene!.FindObjectOfType<Preloader>()!.imgBG!;
        var seen = new List<float>();
        double menuAt = -1;
        for (int i = 0; i < 600 && menuAt < 0; i++)
        {
            d.Run.Frame();
            if (d.SceneName == "Menu") menuAt = d.Host.Clock.Time;
            else seen.Add(picture.Color.a);
        }
        // The picture rises from nothing in steps of 0.01 to full, then the menu waits another second.
        Assert.Equal(0f, seen[0], 3);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First - 1e-6f), "the fade-in only rises");
        Assert.True(seen.Max() >= 1f - 1e-4f);
        // Alpha 0 to 1 in steps of 0.01 gives 101 values; at 0.02 s each that is 2.02 s, plus the
        // second of waiting: no menu before 3.02 s.
        Assert.True(menuAt >= 101 * 0.02 + 1.0, $"the menu came at {menuAt:0.00} s");

        var cover = d.Host.CurrentScene!.FindObjectOfType<LoaderHide>()!.imgBG!;
        Assert.Equal(1f, cover.Color.a, 3);
        d.Until(() => cover.Color.a <= 0f, 2);

        // Back from a match: no cover, no fade.
        d.Play("""{"t": 0, "click": "PlayButton"}""", after: 0.5);
        d.Until(() => d.SceneName == "Level");
        d.Host.CurrentScene!.FindObjectOfType<Orbitfall.Levels.LevelController>()!.GoMenu(false);
        d.Until(() => d.SceneName == "Menu");
        var second = d.Host.CurrentScene!.FindObjectOfType<LoaderHide>()!.imgBG!;
        // Looks at 30 frames, half a second, since a cover that started its fade late would pass a
        // single check.
        for (int i = 0; i < 30; i++) { Assert.Equal(0f, second.Color.a); d.Run.Frame(); }
    }

    [Fact]
    public void TapsAreIgnoredWhileAWindowSwitchAnimatesAndAnUnusableWidgetIsAWarning()
    {
        using var d = new MenuDriver();
        d.Play("""
            {"t": 5, "click": "LevelsButton"}
            {"t": 5.1, "click": "PlayButton"}
            {"t": 5.2, "click": "StartButton"}
            {"t": 5.3, "click": "NoSuchButton"}
            """, after: 1);
        Assert.Equal(["Loading", "Menu"], d.Scenes);
        var warnings = d.Of("warning").Select(w => w.GetProperty("line").GetInt32()).ToList();
        Assert.Equal([2, 3, 4], warnings);
        Assert.Contains("LevelListWindow: Level 1, Level 2, Level 3, LevelsBack", d.Windows);
        // Once the switch is over, the list and the start panel's button work.
        d.Play("""
            {"t": 7, "click": "Level 1"}
            {"t": 7.5, "click": "StartButton"}
            """);
        Assert.Equal("Level", d.SceneName);
        Assert.Equal("Level 1", GameData.LevelName);
    }

    [Fact]
    public void TheBackKeyGoesBackOneWindowAtATimeAndOnTheMainMenuAsksToQuit()
    {
        using var d = new MenuDriver();
        d.Play("""
            {"t": 5, "click": "SettingsButton"}
            {"t": 6, "click": "LanguageButton"}
            {"t": 7, "key": "Escape"}
            {"t": 8, "key": "Escape"}
            {"t": 9, "key": "Escape"}
            {"t": 10, "key": "Escape"}
            """, after: 1);
        // Each Escape closes only the window on top: the languages, the settings, then the main menu asks to quit, and no.
        var order = d.Windows.Select(w => w.Split(':')[0]).Where(w => w is "LanguagePanel" or "SettingsPanel" or "MainMenu" or "QuitDialog").ToList();
        // Repeats in a row are folded into one, so MainMenu, MainMenu, SettingsPanel becomes
        // MainMenu, SettingsPanel; a return to an earlier window still counts as a step.
        var steps = new List<string>();
        foreach (var w in order) if (steps.Count == 0 || steps[^1] != w) steps.Add(w);
        Assert.Equal(["MainMenu", "SettingsPanel", "LanguagePanel", "SettingsPanel", "MainMenu", "QuitDialog", "MainMenu"], steps);
        // The fourth Escape, at 10 s, meets the open quit question and counts as no, so pressing
        // the key repeatedly cannot end the game.
        Assert.False(d.Host.QuitRequested);
    }

    [Fact]
    public void TheSettingsPanelReversesFromWhereItIsWhenUsedAgainWhileSliding()
    {
        using var d = new MenuDriver();
        d.Until(() => d.SceneName == "Menu");
        d.Until(() => d.Host.CurrentScene!.Find("MainMenu") != null, 1);
        var settings = d.Host.CurrentScene!.FindObjectOfType<Settings>()!;
        var panel = settings.Object.FindChild("SettingsPanel")!;
        var rt = panel.GetComponent<RectTransform>()!;
        settings.Switcher();
        for (int i = 0; i < 6; i++) d.Run.Frame();
        Assert.True(panel.ActiveSelf);
        float midway = rt.AnchoredPosition.X;
        // The slide must still be under way: 0 is fully in, and from a resting place the call
        // below would not test a reversal.
        Assert.InRange(midway, 1f, 559f);
        settings.Switcher();
        d.Run.Frame();
        Assert.True(rt.AnchoredPosition.X > midway, "it goes back the way it came");
        // It is gone after about as long as it had come, not after a whole slide.
        int frames = 0;
        while (panel.ActiveSelf && frames < 60) { d.Run.Frame(); frames++; }
        // Six frames in should mean about six out. One of them has already run before the count
        // starts, and the range leaves a few frames of slack.
        Assert.InRange(frames, 3, 10);
        // Used again once it is still, it slides all the way in.
        settings.Switcher();
        for (int i = 0; i < 30; i++) d.Run.Frame();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, rt.AnchoredPosition.X, 2);
    }

    [Fact]
    public void QuitAsksFirstAndNoKeepsTheGameGoing()
    {
        using var d = new MenuDriver();
        d.Play("""
            {"t": 5, "click": "QuitButton"}
            {"t": 6, "click": "QuitNo"}
            {"t": 7, "click": "QuitButton"}
            """, after: 0.5);
        Assert.False(d.Host.QuitRequested);
        Assert.Equal("QuitDialog: QuitYes, QuitNo", d.Windows[^1]);
        // Frames count on across Play calls, so time 0 has long passed and the click goes out on
        // the first frame.
        d.Play("""{"t": 0, "click": "QuitYes"}""");
        Assert.True(d.Host.QuitRequested);
    }

    [Theory]
    [InlineData("""{"t": 1, "click": }""", 1)]
    [InlineData("""{"t": 1, "click": "A"}""" + "\n\n" + """{"click": "B"}""", 3)]
    [InlineData("""{"t": -1, "key": "Enter"}""", 1)]
    [InlineData("""{"t": 1, "key": "Enter"}""" + "\n" + """{"t": 2, "key": "Banana"}""", 2)]
    [InlineData("""{"t": 1, "tap": [1]}""", 1)]
    [InlineData("""{"t": 1, "drag": {"from": [0, 0]}}""", 1)]
    [InlineData("""{"t": 1, "click": "A", "key": "Enter"}""", 1)]
    [InlineData("""{"t": 1, "jump": true}""", 1)]
    [InlineData("""[1, 2]""", 1)]
    [InlineData("""{"t": 1, "focus": "yes"}""", 1)]
    public void AScriptLineThatDoesNotParseIsNamedByItsNumber(string script, int line)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script.Split('\n')));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"line {line}: ", e.Message);
    }

    [Fact]
    public void EveryInputKindReads()
    {
        // A drag can be written as an object or as an array of from, to and seconds; both give
        // Kind.Drag. Pad buttons share Kind.Key with the keyboard and carry their button in Pad.
        var s = InputScript.Parse("""
            {"t": 0.5, "click": "PlayButton"}
            {"t": 1, "tap": [270, 100]}
            {"t": 2, "drag": {"from": [100, 100], "to": [400, 120], "seconds": 0.5}}
            {"t": 3, "drag": [[1, 2], [3, 4], 0]}
            {"t": 4, "key": "Escape"}
            {"t": 4.5, "key": "PadStart"}
            {"t": 5, "focus": false}
            {"t": 6, "minimize": true}
            {"t": 7, "close": true}
            """.Split('\n'));
        Assert.Equal([InputScript.Kind.Click, InputScript.Kind.Tap, InputScript.Kind.Drag, InputScript.Kind.Drag, InputScript.Kind.Key,
            InputScript.Kind.Key, InputScript.Kind.Focus, InputScript.Kind.Minimize, InputScript.Kind.Close], s.Steps.Select(x => x.Kind));
        Assert.Equal(PadButton.Start, s.Steps[5].Pad);
        Assert.Equal(new System.Numerics.Vector2(400, 120), s.Steps[2].To);
    }

    [Fact]
    public void ADragMovesTheSliderUnderIt()
    {
        using var d = new MenuDriver();
        d.Play("""{"t": 5, "click": "SettingsButton"}""", after: 0.6);
        // Asks where the slider is now instead of fixing a position; the panel must have finished
        // sliding in, hence the 0.6 s before this.
        var at = InputScript.FindWidget(d.Host, MenuScene.EffectsVolume, out _)!.Value;
        // From the middle of the slider to its far left, in half a second.
        d.Play($$$"""{"t": 0, "drag": {"from": [{{{at.X}}}, {{{at.Y}}}], "to": [{{{at.X - 300}}}, {{{at.Y}}}], "seconds": 0.5}}""", after: 0.5);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, d.Prefs.GetInt("EffectsVolume", -1));
        Assert.Equal(0f, d.Host.Audio.EffectsVolume);
    }
}
