using Orbitfall.Engine;

namespace Orbitfall.Localization;

/// <summary>
/// The language drop-down of the settings: a label with the current language's short name ("Рус") whose
/// button opens and closes the panel of <see cref="LanguageButton"/> entries. Picking an entry switches the
/// game to that language at once (every shown text is rewritten in place) and closes the panel.
/// </summary>
public sealed class LanguageSetting : Component
{
    /// <summary>The animator of the drop-down panel: the trigger "Tap" opens a closed panel and closes an open one.</summary>
    public Animator? DropdownAnim;
    /// <summary>The panel itself (kept for the scene; the behaviour does not use it).</summary>
    public Transform? Dropdown;
    /// <summary>Shows the current language's short name.</summary>
    public TextWidget? Label;
    /// <summary>The language shown in the label.</summary>
    public LanguageKeys setCode;
    /// <summary>The label of each language.</summary>
    public IReadOnlyDictionary<LanguageKeys, string> ShortName = Languages.ShortName;

    protected override void OnCreated()
    {
        setCode = LocalizationManager.chooseLocalization;
        SetLable(setCode);
    }

    /// <summary>Opens or closes the drop-down panel.</summary>
    public void ShowHidePanel() => DropdownAnim?.SetTrigger("Tap");

    /// <summary>What a language entry does: show its label, switch the game to it, close the panel.</summary>
    public void SelectLanguage(LanguageKeys _languageCode)
    {
        SetLable(_languageCode);
        ChangeLanguage(setCode);
        ShowHidePanel();
    }

    private void SetLable(LanguageKeys code)
    {
        setCode = code;
        if (Label != null) Label.Text = ShortName.TryGetValue(code, out var name) ? name : code.ToString();
    }

    private void ChangeLanguage(LanguageKeys code) => LocalizationManager.SetLanguage(Host, code);
}

/// <summary>One entry of the language drop-down: a button that picks its language.</summary>
public sealed class LanguageButton : Component
{
    public LanguageSetting? languageSetting;
    public LanguageKeys languageKey;
    [NotCopied] private Action? _onClick;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button == null) return;
        _onClick ??= () => languageSetting?.SelectLanguage(languageKey);
        button.Click.AddListener(_onClick);
    }

    protected override void OnDestroyed()
    {
        if (_onClick != null) GetComponent<Button>()?.Click.RemoveListener(_onClick);
    }
}

/// <summary>Fills a level's condition values into its description: each @Name@ becomes the value of the condition Name.</summary>
public static class InstructionText
{
    /// <summary>The marker character around a condition's name.</summary>
    public const char valueKey = '@';

    /// <summary>
    /// Replaces every @Name@ of <paramref name="text"/> by the value of that condition in decimal digits; a
    /// marker whose condition is not given stays as it stands.
    /// </summary>
    public static string Fill(string text, IReadOnlyDictionary<string, int> conditions)
    {
        foreach (var (name, value) in conditions)
            text = text.Replace(valueKey + name + valueKey, value.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return text;
    }
}
