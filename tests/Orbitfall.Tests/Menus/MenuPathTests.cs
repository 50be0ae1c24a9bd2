using System.Text.Json;
using Orbitfall.Core;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Tests.Menus;

/// <summary>
/// A new player's whole way through the game with one device only: from the loading picture to a free-play
/// match, pausing it, leaving with saving, continuing the same match, changing the language and the volumes
/// and quitting, played as input scripts through the real input path.
/// </summary>
public sealed class MenuPathTests
{
    private static void AssertTheWholeWay(MenuDriver d, int musicVolume, int effectsVolume)
    {
        Assert.Empty(d.Of("warning"));
        Assert.Equal(["Loading", "Menu", "Level", "Menu", "Level", "Menu"], d.Scenes);
        Assert.True(d.Of("pause").Count(e => e.GetProperty("state").GetInt32() == 2) >= 2, "the match was paused twice");
        var saves = d.Of("save");
        var restore = Assert.Single(d.Of("restore"));
        Assert.True(saves.Count >= 2);
        // The continued match is the one that was left: same score, same planets.
        Assert.Equal(saves[0].GetProperty("score").GetInt32(), restore.GetProperty("score").GetInt32());
        Assert.Equal(saves[0].GetProperty("planets").GetInt32(), restore.GetProperty("planets").GetInt32());
        Assert.True(restore.GetProperty("planets").GetInt32() > 0);
        // The countdown ran before the continued match went on.
        Assert.Equal([3, 2, 1, 0], d.Of("countdown").Take(4).Select(e => e.GetProperty("n").GetInt32()));
        Assert.True(d.Prefs.HasKey("Value"), "the match left the second time is saved too");
        Assert.Equal("German", d.Prefs.GetString("Language"));
        Assert.Equal("German", d.Of("language").Last().GetProperty("name").GetString());
        Assert.Equal(musicVolume, d.Prefs.GetInt("MusicVolume", -1));
        Assert.Equal(effectsVolume, d.Prefs.GetInt("EffectsVolume", -1));
        Assert.True(d.Host.QuitRequested, "the game quit");
        Assert.Contains("QuitDialog: QuitYes, QuitNo", d.Windows);
    }

    [Fact]
    public void MouseOnly()
    {
        using var d = new MenuDriver();
        d.Play("""
            {"t": 5, "click": "PlayButton"}
            {"t": 9, "click": "PauseButton"}
            {"t": 10, "click": "LeaveButton"}
            {"t": 11, "click": "ContinueButton"}
            {"t": 18, "click": "PauseButton"}
            {"t": 19, "click": "LeaveButton"}
            {"t": 20, "click": "SettingsButton"}
            {"t": 21, "click": "LanguageButton"}
            {"t": 22, "click": "Language.German"}
            {"t": 23, "click": "MusicVolume"}
            {"t": 24, "click": "EffectsVolume"}
            {"t": 25, "click": "SettingsBack"}
            {"t": 26, "click": "QuitButton"}
            {"t": 27, "click": "QuitYes"}
            """);
        // A press in the middle of a slider takes it to the middle.
        AssertTheWholeWay(d, 50, 50);
    }

    public static TheoryData<string, string, string, string, string, string, string> Devices => new()
    {
        // select, back, pause, up, down, left, right
        { "Enter", "Escape", "Escape", "Up", "Down", "Left", "Right" },
        { "PadA", "PadB", "PadStart", "PadDPadUp", "PadDPadDown", "PadDPadLeft", "PadDPadRight" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void KeyboardOnlyAndGamepadOnly(string select, string back, string pause, string up, string down, string left, string right)
    {
        using var d = new MenuDriver();
        string script = """
            {"t": 5, "key": "SELECT"}
            {"t": 9, "key": "PAUSE"}
            {"t": 10, "key": "DOWN"}
            {"t": 10.5, "key": "DOWN"}
            {"t": 11, "key": "SELECT"}
            {"t": 12, "key": "SELECT"}
            {"t": 18, "key": "PAUSE"}
            {"t": 19, "key": "UP"}
            {"t": 19.5, "key": "SELECT"}
            {"t": 20.5, "key": "DOWN"}
            {"t": 21, "key": "DOWN"}
            {"t": 21.25, "key": "DOWN"}
            {"t": 21.4, "key": "DOWN"}
            {"t": 21.55, "key": "DOWN"}
            {"t": 21.75, "key": "SELECT"}
            {"t": 22.5, "key": "SELECT"}
            {"t": 23, "key": "DOWN"}
            {"t": 23.5, "key": "RIGHT"}
            {"t": 24, "key": "SELECT"}
            {"t": 25, "key": "DOWN"}
            {"t": 25.5, "key": "DOWN"}
            {"t": 26, "key": "DOWN"}
            {"t": 26.5, "key": "LEFT"}
            {"t": 27, "key": "LEFT"}
            {"t": 27.5, "key": "DOWN"}
            {"t": 28, "key": "LEFT"}
            {"t": 28.5, "key": "BACK"}
            {"t": 29.5, "key": "BACK"}
            {"t": 30, "key": "LEFT"}
            {"t": 30.5, "key": "SELECT"}
            """.Replace("SELECT", select).Replace("BACK", back).Replace("PAUSE", pause).Replace("UP", up)
               .Replace("DOWN", down).Replace("LEFT", left).Replace("RIGHT", right);
        d.Play(script);
        // Two steps of 5 % down from 70, one from 100.
        AssertTheWholeWay(d, 60, 95);
    }
}
