using Orbitfall.Engine;

namespace Orbitfall.Localization;

/// <summary>
/// A text widget bound to a text id: it shows the current language's text for <see cref="textId"/>, with
/// <see cref="Args"/> filled into the text's placeholders, and shows it again whenever it is enabled or the
/// language changes. The text is resolved only then, or when the owner sets a new id or new values, never
/// per frame.
/// </summary>
public class LocalizationClient : Component
{
    /// <summary>The id of the text to show.</summary>
    public string textId = "";
    /// <summary>Values for the text's placeholders ({0}, {1}); a <see cref="TextArg"/> is itself a text id. Null for none.</summary>
    public object?[]? Args;
    /// <summary>The widget is drawn as rich text (its tags are kept).</summary>
    public bool isRichText;
    /// <summary>The text widget on the same object.</summary>
    [NotCopied] public TextWidget? TextObj;

    protected override void OnCreated()
    {
        TextObj ??= GetComponent<TextWidget>();
        isRichText = TextObj?.Rich ?? false;
    }

    protected override void OnEnabled()
    {
        if (!LocalizationManager.Clients.Contains(this)) LocalizationManager.Clients.Add(this);
        // A widget that was hidden during a change of language shows the new language when it reappears.
        GetText();
    }

    protected override void OnDisabled() => LocalizationManager.Clients.Remove(this);

    /// <summary>Writes the current language's text into the widget.</summary>
    public virtual void GetText()
    {
        TextObj ??= GetComponent<TextWidget>();
        if (TextObj == null) return;
        string text = Resolve();
        if (!string.Equals(TextObj.Text, text, StringComparison.Ordinal)) TextObj.Text = text;
    }

    /// <summary>The text for the current id and values.</summary>
    protected string Resolve() => Args == null ? LocalizationManager.GetTextForObj(textId) : LocalizationManager.Format(textId, Args);

    /// <summary>Switches the widget to another text (and values) and shows it.</summary>
    public void Set(string id, params object?[]? args)
    {
        textId = id;
        Args = args is { Length: > 0 } ? args : null;
        GetText();
    }

    /// <summary>The widget's client, added when it has none yet; then shows <paramref name="id"/>.</summary>
    public static LocalizationClient Bind(TextWidget widget, string id, params object?[]? args)
    {
        var client = widget.GetComponent<LocalizationClient>() ?? widget.Object.AddComponent(new LocalizationClient { textId = id });
        client.TextObj = widget;
        client.Set(id, args);
        return client;
    }
}

/// <summary>
/// Chooses and loads the language when its object is created. It is the first object of every scene that
/// shows text, so the table is ready before any text widget of the scene asks for its text.
/// </summary>
public sealed class LocalizationStarter : Component
{
    protected override void OnCreated() => LocalizationManager.Choose(Host, Scene);

    /// <summary>Adds the starter to a scene being built (call it before the scene's text widgets are made).</summary>
    public static void AddTo(Scene scene) => scene.CreateObject("LocalizationStarter").AddComponent(new LocalizationStarter());
}
