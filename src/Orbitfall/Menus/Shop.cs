using System.Collections;
using System.Globalization;
using System.Numerics;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Platforms;
using Orbitfall.Progress;
using Orbitfall.Scenes;

namespace Orbitfall.Menus;

/// <summary>An event with listeners that carries a platform name.</summary>
public sealed class SelectShopEvent : GameEvent<string> { }

/// <summary>
/// The shop's carousel of platform cards. Dragging slides it (left to later cards); the offset snaps to a
/// whole card and the carousel glides after it, and the card that comes to the middle is announced through
/// <see cref="SelectPlatE"/>. <see cref="Step"/> moves one card for the arrows, the keys and the gamepad.
/// Cards are the children of <see cref="Cards"/>, each named with its platform's catalogue name.
/// </summary>
public sealed class ShopScroll : Component, IPointerPressHandler, IPointerDragHandler
{
    /// <summary>Canvas units between neighbouring cards.</summary>
    public float PosStep = 340f;
    /// <summary>Screen pixels of drag per canvas unit of scroll; 0 takes it from the screen.</summary>
    public float k_TocuhToWorld;
    /// <summary>Share of the remaining way the carousel moves per physics tick.</summary>
    public float speed = 0.2f;
    [NotCopied] public readonly SelectShopEvent SelectPlatE = new();
    [Inject] public PlatsData? platsData;
    public Transform? Cards;
    public float ScrollPos, TargetPos, TouchPos, OldPos, maxScroll;
    public int OldSelect;
    [NotCopied] public List<RectTransform> Childs = new();

    protected override void Start()
    {
        GetChildAndCost();
        if (Childs.Count > 0) SelectPlatE.Raise(Childs[OldSelect].Object.Name);
    }

    /// <summary>The name of the card on show, or empty when there is none.</summary>
    public string Current => OldSelect < Childs.Count ? Childs[OldSelect].Object.Name : "";

    /// <summary>
    /// Rebuilds the card list and the price tags: an owned card hides its tag, any other shows its price. A
    /// card the catalogue does not list is hidden, with a warning, and takes no place in the carousel.
    /// </summary>
    public void GetChildAndCost()
    {
        Childs = new List<RectTransform>();
        if (Cards == null) return;
        var catalogue = platsData;
        for (int i = 0; i < Cards.ChildCount; i++)
        {
            var card = Cards.GetChild(i).Object;
            string name = card.Name;
            if (catalogue == null || !catalogue.PlatCost.TryGetValue(name, out int cost) || !catalogue.PlatSpeedData.ContainsKey(name))
            {
                if (card.ActiveSelf) EngineLog.Warn($"the shop has a card \"{name}\" that the catalogue does not list; it is hidden");
                card.SetActive(false);
                continue;
            }
            var rect = card.GetComponent<RectTransform>();
            if (rect == null) continue;
            Childs.Add(rect);
            var tag = card.FindChild("Price");
            bool owned = catalogue.AvailablePlat.TryGetValue(name, out var o) && o;
            tag?.SetActive(!owned);
            var label = tag?.FindChild("Label")?.GetComponent<TextWidget>();
            if (label != null) label.Text = cost.ToString(CultureInfo.InvariantCulture);
        }
        maxScroll = -(PosStep * Math.Max(0, Childs.Count - 1));
        if (OldSelect >= Childs.Count) OldSelect = Math.Max(0, Childs.Count - 1);
    }

    private float PixelsPerUnit => k_TocuhToWorld > 0f ? k_TocuhToWorld : Math.Max(1f, Host.ScreenSize.Y) / Canvas.DefaultHeight;

    public void OnPointerPress(PointerEvent e) => OldPos = e.Position.X;

    public void OnPointerDrag(PointerEvent e)
    {
        float x = e.Position.X;
        TouchPos = Math.Clamp(TouchPos - (OldPos - x) / PixelsPerUnit, maxScroll, 0f);
        // The remainder keeps the sign of the offset: the snap goes to the card boundary nearer to 0.
        TargetPos = TouchPos - TouchPos % PosStep;
        OldPos = x;
        Announce((int)MathF.Abs(TargetPos / PosStep));
    }

    /// <summary>Shows the previous (−1) or next (+1) card.</summary>
    public void Step(int direction)
    {
        if (Childs.Count == 0) return;
        int index = Math.Clamp(OldSelect + direction, 0, Childs.Count - 1);
        TargetPos = TouchPos = -index * PosStep;
        Announce(index);
    }

    private void Announce(int index)
    {
        if (index == OldSelect || index >= Childs.Count) return;
        OldSelect = index;
        SelectPlatE.Raise(Childs[index].Object.Name);
    }

    protected override void FrameTick()
    {
        // ← → (keys, d-pad, stick) and the wheel step the cards while the shop is the window on top.
        var nav = FocusNavigator.Of(Scene);
        if (nav?.Window != null && nav.Window.Object == WindowObject)
        {
            bool onArrow = nav.Focused != null && (nav.Focused.Object.Name == "ShopPrevious" || nav.Focused.Object.Name == "ShopNext");
            if (!onArrow && Input.ActionDown(UiAction.Left)) Step(-1);
            else if (!onArrow && Input.ActionDown(UiAction.Right)) Step(1);
            // The wheel: a notch towards the player moves on to the next card.
            else if (Input.Scroll <= -0.5f) Step(1);
            else if (Input.Scroll >= 0.5f) Step(-1);
        }
    }

    /// <summary>The shop window this carousel belongs to.</summary>
    public SceneObject? WindowObject;

    protected override void PhysicsTick() => Glide();

    private void Glide()
    {
        ScrollPos += (TargetPos - ScrollPos) * Math.Clamp(speed, 0f, 1f);
        for (int i = 0; i < Childs.Count; i++)
        {
            var rect = Childs[i];
            float x = ScrollPos + PosStep * i;
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            // Cards beside the one on show fade back.
            var group = rect.GetComponent<CanvasGroup>();
            if (group != null) group.Alpha = 1f - 0.75f * MathF.Min(1f, MathF.Abs(x) / PosStep);
        }
    }
}

/// <summary>Types a text out into a widget letter by letter in real time (it runs while the game is paused).</summary>
public sealed class TypeOut : Component
{
    public TextWidget? Target;
    public float StartDelay = 0.4f, LetterDelay = 0.02f;
    [NotCopied] private Routine? _running;

    protected override void OnCreated() => Target ??= GetComponent<TextWidget>();

    public void Type(string text)
    {
        Stop();
        if (Object.Exists() && IsActiveAndEnabled) _running = StartRoutine(Typing(text));
        else if (Target != null) Target.Text = text;
    }

    public void Stop()
    {
        if (_running != null) StopRoutine(_running);
        _running = null;
    }

    private IEnumerator Typing(string text)
    {
        if (Target == null) yield break;
        Target.Text = "";
        yield return Wait.RealSeconds(StartDelay);
        for (int i = 1; i <= text.Length; i++)
        {
            Target.Text = text[..i];
            yield return Wait.RealSeconds(LetterDelay);
        }
        _running = null;
    }
}

/// <summary>
/// The shop panel: shows the platform on the carousel's middle card (its name, ability and speed typed out)
/// and one action button — Buy (usable when the balance covers the price), Select for an owned platform,
/// Selected (not usable) for the one in use.
/// </summary>
public sealed class ShopController : Component
{
    public const string TextSelect = "Select", TextSelected = "Selected", TextBuy = "Buy";

    public ShopScroll? Scroll;
    public TextWidget? Speed;
    public LocalizationClient? PlatNameLine, AbilitiesLine;
    public Button? SelectButton;
    public ShowSelectedPlat? MenuPlatDisplay;
    [NotCopied] public LocalizationClient? ButtonText;
    public string currentPlat = "";
    [Inject] public PlatsData? platsData;
    [Inject] public MainAnalyticsProvider? analytics;
    [NotCopied] private Action<string>? _onSelect;
    [NotCopied] private Action? _onLanguage;
    [NotCopied] private Action<int>? _onCredits;
    [NotCopied] private Action? _buy, _select;

    protected override void Start()
    {
        _onSelect = SetPlat;
        _onLanguage = SwitchLocalization;
        _onCredits = _ => ButtonUpgrade();
        _buy = BuyPlat;
        _select = SelectPlat;
        Scroll?.SelectPlatE.AddListener(_onSelect);
        LocalizationManager.SelectLanguage.AddListener(_onLanguage);
        CreditsManager.UpgradeCredits.AddListener(_onCredits);
        ButtonText = SelectButton?.Object.FindChild("Label")?.GetComponent<LocalizationClient>();
        if (currentPlat.Length == 0 && Scroll != null && Scroll.Current.Length > 0) SetPlat(Scroll.Current);
    }

    protected override void OnDestroyed()
    {
        if (_onSelect != null) Scroll?.SelectPlatE.RemoveListener(_onSelect);
        if (_onLanguage != null) LocalizationManager.SelectLanguage.RemoveListener(_onLanguage);
        if (_onCredits != null) CreditsManager.UpgradeCredits.RemoveListener(_onCredits);
    }

    private PlatsData Catalogue => platsData ??= new PlatsData(Host.Assets, Host.Preferences);

    /// <summary>Shows a platform: its picture, speed, name and ability, and the button for it.</summary>
    public void SetPlat(string platName)
    {
        currentPlat = platName;
        ButtonUpgrade();
        if (Speed != null)
        {
            float s = Catalogue.PlatSpeedData.TryGetValue(platName, out var v) ? v : 0f;
            Typist(Speed).Type(s.ToString(CultureInfo.CurrentCulture));
        }
        TypeLine(PlatNameLine, TextIds.Plat(platName));
        TypeLine(AbilitiesLine, TextIds.PlatAbility(platName));
    }

    private void TypeLine(LocalizationClient? line, string id)
    {
        if (line?.TextObj == null) return;
        var typist = Typist(line.TextObj);
        typist.Stop();
        line.textId = id;
        typist.Type(LocalizationManager.GetTextForObj(id));
    }

    private static TypeOut Typist(TextWidget w) => w.GetComponent<TypeOut>() ?? w.Object.AddComponent(new TypeOut { Target = w });

    /// <summary>A new language: the lines stop typing and show their whole text in it.</summary>
    public void SwitchLocalization()
    {
        foreach (var line in new[] { PlatNameLine, AbilitiesLine })
        {
            if (line?.TextObj == null) continue;
            line.TextObj.GetComponent<TypeOut>()?.Stop();
            line.GetText();
        }
    }

    private bool Owned(string name) => Catalogue.AvailablePlat.TryGetValue(name, out var owned) && owned;

    /// <summary>Sets the action button for the platform on show.</summary>
    public void ButtonUpgrade()
    {
        if (SelectButton == null) return;
        SelectButton.Click.RemoveListener(_buy!);
        SelectButton.Click.RemoveListener(_select!);
        string selected = Host.Preferences.GetString("Plat", PlatsData.DefaultPlatform);
        string suffix;
        if (currentPlat == selected)
        {
            suffix = TextSelected;
            SelectButton.Interactable = false;
        }
        else if (Owned(currentPlat))
        {
            suffix = TextSelect;
            SelectButton.Click.AddListener(_select!);
            SelectButton.Interactable = true;
        }
        else
        {
            suffix = TextBuy;
            SelectButton.Click.AddListener(_buy!);
            SelectButton.Interactable = Catalogue.PlatCost.TryGetValue(currentPlat, out int cost) && CreditsManager.creditsCount >= cost;
        }
        if (ButtonText != null)
        {
            string id = ButtonText.textId;
            int cut = id.LastIndexOf('_');
            ButtonText.Set((cut >= 0 ? id[..(cut + 1)] : TextIds.ShopActionPrefix) + suffix);
        }
    }

    /// <summary>Makes the platform on show the one played.</summary>
    public void SelectPlat()
    {
        if (!Owned(currentPlat)) { ButtonUpgrade(); return; }
        Host.Preferences.SetString("Plat", currentPlat);
        analytics?.SendStoreItemClick(currentPlat);
        if (MatchTrace.Enabled) MatchTrace.Write("select", ("platform", currentPlat));
        MenuPlatDisplay?.SetPlatSprite(currentPlat);
        ButtonUpgrade();
    }

    /// <summary>
    /// Buys the platform on show. It looks again that the platform is not owned yet, that the balance covers
    /// it and that the platform can be played at all, so a second click never charges twice and credits are
    /// never taken for a platform that is not delivered; the balance and the ownership are stored together.
    /// </summary>
    public void BuyPlat()
    {
        string name = currentPlat;
        var catalogue = Catalogue;
        if (Owned(name)) { ButtonUpgrade(); return; }
        if (!catalogue.PlatCost.TryGetValue(name, out int cost) || !catalogue.PlatSpeedData.ContainsKey(name)
            || Host.Assets.Load<ObjectTemplate>("Plats/" + name) == null)
        {
            EngineLog.Warn($"platform \"{name}\" cannot be bought: the catalogue or its template is missing");
            ButtonUpgrade();
            return;
        }
        if (CreditsManager.creditsCount < cost) { ButtonUpgrade(); return; }
        using (CreditsManager.BeginPayout(Host.Preferences))
        {
            CreditsManager.CreditsCount = CreditsManager.creditsCount - cost;
            catalogue.MarkOwned(name);
        }
        if (MatchTrace.Enabled) MatchTrace.Write("buy", ("platform", name), ("cost", cost), ("balance", CreditsManager.creditsCount));
        Scroll?.GetChildAndCost();
        analytics?.SendBuyPlatform(name, cost);
        ButtonUpgrade();
    }
}

/// <summary>The picture of the selected platform in the main menu.</summary>
public sealed class ShowSelectedPlat : Component
{
    public PlatPicture? PlatImage;

    protected override void Start() => SetPlatSprite(Host.Preferences.GetString("Plat", PlatsData.DefaultPlatform));

    public void SetPlatSprite(string spriteName) => PlatImage?.Show(spriteName);
}

/// <summary>Stores a platform name as the selected platform (for a button that picks one directly).</summary>
public sealed class SelectPlat : Component
{
    public void Select(string planName) => Host.Preferences.SetString("Plat", planName);
}
