using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Localization;

namespace Orbitfall.Menus;

/// <summary>
/// One-time tips in a match. The first time a player meets something new (a planet kind, a meteorite, a black
/// hole, a star, a supernova, the saucer, the combo) a small notification slides in for four seconds; clicking it
/// (or pressing N, gamepad Y) opens the tip panel, which freezes the game until it is closed. A tip counts as
/// shown once its notification appears: its body text id is stored as a preference and it never comes again.
/// Notifications queue and show one at a time, in the order asked. Two-player matches show no tips.
/// </summary>
public sealed class TipScript : Component
{
    /// <summary>The scene's match state (found when the script starts, if there is one).</summary>
    [NotCopied] public GameController? gameController;
    /// <summary>The tip panel: title text, picture, body text and close button.</summary>
    public SceneObject? Panel;
    /// <summary>The notification, a button whose first child is its picture.</summary>
    public SceneObject? NotifyObj;
    /// <summary>The dimming background behind the panel.</summary>
    public SceneObject? BgPanel;
    public Button? CloseBtn;
    public ImageWidget? panelImg;
    public LocalizationClient? Title, Properties;
    /// <summary>The notification's name line.</summary>
    public LocalizationClient? NotifyTitle;
    /// <summary>The picture of a subject by its tag.</summary>
    public Func<string, Sprite?>? Pictures;

    /// <summary>Game seconds a notification stays.</summary>
    public float NotifySeconds = 4f;

    [NotCopied] public int Queue, currentQueue;
    [NotCopied] public bool closed;
    [NotCopied] private bool _tipBusy;
    [NotCopied] private readonly HashSet<string> _met = new();
    [NotCopied] private Action? _notifyClick;
    [NotCopied] private float _slide;

    /// <summary>The subjects that are not planets: their tip's title and text ids, by tag.</summary>
    public static readonly IReadOnlyDictionary<string, (string title, string text)> Subjects = new Dictionary<string, (string, string)>
    {
        ["BlackHole"] = (TextIds.TipBlackHoleTitle, TextIds.TipBlackHoleText),
        ["Star"] = (TextIds.TipStarTitle, TextIds.TipStarText),
        ["Supernova"] = (TextIds.TipSupernovaTitle, TextIds.TipSupernovaText),
        ["Saucer"] = (TextIds.TipSaucerTitle, TextIds.TipSaucerText),
        ["Combo"] = (TextIds.ComboName, TextIds.ComboText),
    };

    /// <summary>The tag prefix of a platform's tip ("Plats/Ice"), as its template is named.</summary>
    public const string PlatformPrefix = "Plats/";

    /// <summary>A planet came into play: its kind's tip, if the player has not had it yet.</summary>
    public static void Meet(Planet planet)
    {
        if (string.IsNullOrEmpty(planet.textKey) || planet.Object.Scene == null) return;
        planet.Object.Scene.FindObjectOfType<TipScript>()?.Meet(planet.Object.Tag, planet.titleKey, planet.textKey);
    }

    /// <summary>One of <see cref="Subjects"/> came into the match.</summary>
    public static void Meet(Scene? scene, string subject)
    {
        if (scene == null || !Subjects.TryGetValue(subject, out var ids)) return;
        scene.FindObjectOfType<TipScript>()?.Meet(subject, ids.title, ids.text);
    }

    /// <summary>Asks for the tip of a subject, at most once per match and once per install.</summary>
    public void Meet(string tag, string titleKey, string textKey)
    {
        if (!_met.Add(textKey)) return;
        StartRoutine(CreateNotify(Pictures?.Invoke(tag), titleKey, textKey));
    }

    protected override void Start()
    {
        gameController = Scene.FindObjectOfType<GameController>();
        CloseBtn?.Click.AddListener(Close);
        Panel?.SetActive(false);
        BgPanel?.SetActive(false);
        NotifyObj?.SetActive(false);
        StartRoutine(MeetPlatform());
    }

    /// <summary>
    /// The first match with a platform that carries an ability brings that ability's tip: its name and what it does.
    /// Waits a frame so the platform has loaded the player's choice (or a lent one).
    /// </summary>
    private IEnumerator MeetPlatform()
    {
        yield return null;
        string plat = Orbitfall.Platforms.PlatMove.SelectPlatName;
        if (plat != Orbitfall.Platforms.PlatsData.DefaultPlatform) Meet(PlatformPrefix + plat, TextIds.Plat(plat), TextIds.PlatAbility(plat));
    }

    private bool TwoPlayers => gameController != null && (gameController.multiplayer || gameController.TwoPlayers);

    /// <summary>Queues the notification of a tip; nothing is shown in two-player play or when the tip was had before.</summary>
    public IEnumerator CreateNotify(Sprite? Img, string _titleKey, string _textKey)
    {
        if (TwoPlayers || Host.Preferences.HasKey(_textKey)) yield break;
        int myQueue = Queue++;
        while (currentQueue != myQueue) yield return null;
        Host.Preferences.SetInt(_textKey, 0);
        if (MatchTrace.Enabled) MatchTrace.Write("tip", ("id", _textKey), ("state", "notified"));
        var button = NotifyObj?.GetComponent<Button>();
        if (button != null)
        {
            if (_notifyClick != null) button.Click.RemoveListener(_notifyClick);
            _notifyClick = () => OpenFromNotify(Img, _titleKey, _textKey);
            button.Click.AddListener(_notifyClick);
        }
        if (NotifyObj != null)
        {
            var image = NotifyObj.Transform.ChildCount > 0 ? NotifyObj.GetChild(0).GetComponent<ImageWidget>() : null;
            if (image != null) image.Sprite = Img;
            NotifyTitle?.Set(_titleKey);
            _slide = 0f;
            NotifyObj.SetActive(true);
        }
        yield return Wait.Seconds(NotifySeconds);
        NotifyObj?.SetActive(false);
        currentQueue++;
    }

    private void OpenFromNotify(Sprite? img, string titleKey, string textKey)
    {
        NotifyObj?.SetActive(false);
        StartRoutine(CreateTip(img, titleKey, textKey));
    }

    /// <summary>Opens the tip panel and holds the game until it is closed; waits for a pause to end first.</summary>
    public IEnumerator CreateTip(Sprite? Img, string _titleKey, string _textKey)
    {
        // One tip at a time: a second click while one is open or waiting does nothing.
        if (_tipBusy) yield break;
        _tipBusy = true;
        if (PauseScript.pause != 0)
        {
            // Paused, or pausing, or counting down: the tip waits for play to go on, and a moment more.
            while (PauseScript.pause != 0) yield return null;
            yield return Wait.Seconds(2f);
        }
        if (GameController.GameEnd) { _tipBusy = false; yield break; }
        PauseScript.pause = 1;
        Panel?.SetActive(true);
        BgPanel?.SetActive(true);
        Title?.Set(_titleKey);
        Properties?.Set(_textKey);
        if (panelImg != null) panelImg.Sprite = Img;
        // The time scale in force is kept: a tip over a supernova's slow motion gives the slow motion back.
        float before = Clock.TimeScale;
        Clock.TimeScale = 0f;
        closed = false;
        if (MatchTrace.Enabled) MatchTrace.Write("tip", ("id", _textKey), ("state", "shown"));
        while (!closed) yield return null;
        Clock.TimeScale = before;
        PauseScript.pause = 0;
        closed = false;
        _tipBusy = false;
        if (MatchTrace.Enabled) MatchTrace.Write("tip", ("id", _textKey), ("state", "closed"));
    }

    /// <summary>The close button: hides the panel; the waiting tip lets the game go on.</summary>
    public void Close()
    {
        Panel?.SetActive(false);
        BgPanel?.SetActive(false);
        closed = true;
    }

    /// <summary>Whether the tip panel is open.</summary>
    public bool PanelOpen => Panel != null && Panel.ActiveSelf;

    protected override void FrameTick()
    {
        if (PanelOpen)
        {
            if (Input.ActionDown(UiAction.Back)) Close();
            return;
        }
        if (NotifyObj == null || !NotifyObj.ActiveSelf) return;
        // The notification slides in from the right edge, in real time.
        _slide = Math.Min(1f, _slide + Clock.RealDeltaTime / 0.3f);
        var rt = NotifyObj.GetComponent<RectTransform>();
        if (rt != null)
        {
            float e = 1f - (1f - _slide) * (1f - _slide) * (1f - _slide);
            rt.AnchoredPosition = new Vector2((1f - e) * 300f - 12f, rt.AnchoredPosition.Y);
        }
        if (PauseScript.pause == 0 && !GameController.GameEnd && (Input.GetKeyDown(Key.N) || Input.GetPadDown(PadButton.Y)))
            NotifyObj.GetComponent<Button>()?.Click.Raise();
    }
}
