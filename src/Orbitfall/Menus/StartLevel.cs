using System.Globalization;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Records;
using Orbitfall.Levels;
using Orbitfall.Localization;
using Orbitfall.Progress;

namespace Orbitfall.Menus;

/// <summary>
/// The start panel: turns the player's choice into a level name and loads the match. A new free-play match
/// throws away a saved one; continuing plays the saved one; a chosen level first shows its instructions.
/// </summary>
public sealed class StartLevel : Component
{
    /// <summary>Continues free play; usable only while a saved match exists.</summary>
    public Button? ContinueBtn;
    /// <summary>The instructions panel of a chosen level.</summary>
    public SceneObject? Instructions_panel;

    /// <summary>The scene a match plays in.</summary>
    public const string LevelScene = "Level";

    protected override void Start()
    {
        Clock.TimeScale = 1f;
        if (ContinueBtn != null) ContinueBtn.Interactable = Host.Preferences.HasKey(PrefKeys.Value.Name);
    }

    /// <summary>A new free-play match: the saved one, if any, is deleted first.</summary>
    public void StartSingle()
    {
        GameData.LevelName = LevelNames.Infinity;
        DeleteSavedMatch(Host.Preferences);
        Host.LoadScene(LevelScene);
    }

    /// <summary>Two players on one screen: the two-player level on the shared field.</summary>
    public void StartTwoPlayer()
    {
        GameData.LevelName = LevelNames.Multiplayer;
        Host.LoadScene(OneScreenScene);
    }

    /// <summary>The scene of two players on one screen.</summary>
    public const string OneScreenScene = "OneScreenMultiplayer";

    /// <summary>Continues the saved free-play match (the level start restores it).</summary>
    public void ContinueSingle()
    {
        GameData.LevelName = LevelNames.Infinity;
        Host.LoadScene(LevelScene);
    }

    /// <summary>Chooses a level and shows its instructions.</summary>
    public void StartLevelName(string levelName)
    {
        GameData.LevelName = levelName;
        ShowInstructions();
    }

    /// <summary>Shows the instructions panel (it fills itself in each time it is shown).</summary>
    public void ShowInstructions()
    {
        if (Instructions_panel == null) return;
        if (Instructions_panel.ActiveSelf) Instructions_panel.GetComponent<InstructionsSet>()?.Show();
        else Instructions_panel.SetActive(true);
    }

    public void HideInstructions() => Instructions_panel?.SetActive(false);

    /// <summary>Plays the level already chosen.</summary>
    public void StartLevelScene() => Host.LoadScene(LevelScene);

    /// <summary>
    /// Deletes the saved free-play match in one transaction: every "BallN" + id listed in "BallsId", then "BallsId",
    /// "Value" and "BallCount". When "BallsId" cannot be read as a list of ids, nothing is deleted.
    /// </summary>
    public static void DeleteSavedMatch(Orbitfall.Engine.Storage.IPreferenceStore prefs)
    {
        var ids = prefs.GetString(PrefKeys.BallsId.Name, "");
        if (ids.Length == 0 && !prefs.HasKey(PrefKeys.Value.Name) && !prefs.HasKey(PrefKeys.BallCount.Name)) return;
        List<int>? list = null;
        if (ids.Length > 0 && !JsonRecords.TryFromJson(ids, out list, out _))
        {
            EngineLog.Warn("the saved match's list of planets cannot be read; the save is left as it is");
            return;
        }
        using var batch = prefs.BeginBatch();
        if (list != null)
            foreach (var id in list) prefs.DeleteKey(PrefKeys.BallN.For(id));
        prefs.DeleteKey(PrefKeys.BallsId.Name);
        prefs.DeleteKey(PrefKeys.Value.Name);
        prefs.DeleteKey(PrefKeys.BallCount.Name);
    }
}

/// <summary>
/// The instructions panel: the level's goals as icons with numbers, and its localized description with the
/// goals' values filled in. Rebuilt each time it is shown.
/// </summary>
public sealed class InstructionsSet : Component
{
    public InstructionValueSet? Description;
    public SceneObject? IconsPanel;
    /// <summary>One goal icon: an image and a text among its children.</summary>
    public ObjectTemplate? IconObj;
    public List<Sprite> Sprites = new();
    /// <summary>The goals shown: icon name → value.</summary>
    [NotCopied] public Dictionary<string, int> ConditionPairs = new();
    [NotCopied] public Dictionary<string, Sprite> SpritesForIcons = new();
    /// <summary>Shows the level's title ("Level 3"); optional.</summary>
    public LocalizationClient? Title;
    /// <summary>Canvas units between the centres of two icons.</summary>
    public float IconSpacing = 96f;

    protected override void OnCreated()
    {
        foreach (var s in Sprites) SpritesForIcons[s.Name] = s;
    }

    protected override void OnEnabled() => Show();

    /// <summary>Fills the panel in for the level now chosen.</summary>
    public void Show()
    {
        string level = GameData.LevelName;
        ConditionPairs = new Dictionary<string, int>();
        if (Title != null)
        {
            if (LevelNames.TryGetLevelNumber(level, out int n)) Title.Set(TextIds.MenuLevel, n);
            else Title.Set(level == LevelNames.Infinity ? TextIds.MenuFreePlay : TextIds.MenuGoal);
        }
        var win = ReadWin(level);
        if (IconsPanel != null)
        {
            var t = IconsPanel.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).Object;
                // Gone from the panel at once, so the new icons are laid out alone.
                child.Transform.SetParent(null, keepWorldPose: false);
                Destroy(child);
            }
        }
        if (win != null)
        {
            AddCondition(win.Score, "Score");
            AddCondition(win.Time, "Time");
            AddCondition(win.AllCount, "AllCount");
            if (win.BallCount != null)
                foreach (var (tag, n) in win.BallCount) AddCondition(n, tag);
        }
        LayOut();
        if (Description != null)
        {
            Description.instructionsSet = this;
            Description.textId = TextIds.LevelInstructions(level);
            Description.GetText();
        }
    }

    private Win? ReadWin(string level)
    {
        var path = LevelNames.InstructionsPath(level);
        var text = Host.Assets.LoadText(path);
        if (text == null)
        {
            EngineLog.Warn($"the level \"{level}\" has no instruction file \"{path}\"; its goals are not shown");
            return null;
        }
        if (!Win.TryParse(text, out var win, out var error))
        {
            EngineLog.Warn($"the instruction file \"{path}\" cannot be read ({error}); its goals are not shown");
            return null;
        }
        return win;
    }

    /// <summary>Adds a goal: an icon with the value under it (nothing for a value of 0).</summary>
    public void AddCondition(int value, string iconName)
    {
        if (value == 0) return;
        ConditionPairs[iconName] = value;
        if (IconsPanel == null || IconObj == null) return;
        var icon = Scene.Instantiate(IconObj, parent: IconsPanel.Transform);
        var text = icon.GetComponentInChildren<TextWidget>(includeInactive: true);
        if (text != null) text.Text = value.ToString(CultureInfo.InvariantCulture);
        // The picture is the image of the child named "Icon" when there is one, else the first image.
        var image = FindNamed(icon, "Icon")?.GetComponent<ImageWidget>() ?? icon.GetComponentInChildren<ImageWidget>(includeInactive: true);
        if (image != null)
        {
            SpritesForIcons.TryGetValue(iconName, out var sprite);
            image.Sprite = sprite;
        }
    }

    private static SceneObject? FindNamed(SceneObject root, string name)
    {
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).Object;
            if (child.Name == name) return child;
            var deeper = FindNamed(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Sets the icons side by side, centred in the panel.</summary>
    private void LayOut()
    {
        if (IconsPanel == null) return;
        var t = IconsPanel.Transform;
        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var rt = t.GetChild(i).Object.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2((i - (n - 1) / 2f) * IconSpacing, 0);
        }
    }
}

/// <summary>
/// A text widget of the instructions panel: the localized text with each goal's name between two "@" marks
/// replaced by the goal's value ("Score @Score@ points." shows "Score 30 points."). Names of goals the level
/// does not have keep their marks.
/// </summary>
public sealed class InstructionValueSet : LocalizationClient
{
    public InstructionsSet? instructionsSet;
    public const string valueKey = "@";

    public override void GetText()
    {
        TextObj ??= GetComponent<TextWidget>();
        if (TextObj == null) return;
        string text = LocalizationManager.GetTextForObj(textId);
        if (instructionsSet != null) text = InstructionText.Fill(text, instructionsSet.ConditionPairs);
        if (!string.Equals(TextObj.Text, text, StringComparison.Ordinal)) TextObj.Text = text;
    }
}
