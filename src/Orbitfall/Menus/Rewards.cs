using System.Collections;
using System.Numerics;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Localization;
using Orbitfall.Platforms;
using Orbitfall.Progress;
using Orbitfall.Scenes;

namespace Orbitfall.Menus;

/// <summary>One choice of the reward menu.</summary>
public sealed class RewardItem : Component
{
    public RewardType bonusType;
    /// <summary>The item's glow, bright while it is the chosen one.</summary>
    public ImageWidget? Highlight;

    public void SetSelected(bool on)
    {
        if (Highlight != null) Highlight.Color = Highlight.Color.WithAlpha(on ? 0.9f : 0.18f);
    }
}

/// <summary>
/// The reward menu: the three rewards with a frame that glides to the chosen one, and the choice of the
/// platform lent by the test drive. Opening the menu chooses its first item, so the reward watched for is
/// never "None".
/// </summary>
public sealed class RewardSelector : Component
{
    public const float animationProgressStep = 0.02f, animationTimeStepSeconds = 0.01f;
    public RewardItem? FirstSelect;
    public RectTransform? SelectorTransform;
    public SceneObject? TestPlatformItem;
    public PlatPicture? testPlat_img;
    public List<RewardItem> Items = new();
    /// <summary>The reward last chosen in the menu.</summary>
    public static RewardType SelectedBonus = RewardType.None;
    [Inject] public PlatsData? platsData;
    [NotCopied] private RewardItem? _old;
    private Vector2 startSelectorPosition;
    [NotCopied] private Routine? _glide;

    protected override void OnEnabled()
    {
        if (SelectorTransform != null) startSelectorPosition = SelectorTransform.AnchoredPosition;
        ChooseTestPlatform();
        var first = FirstSelect != null && FirstSelect.Object.ActiveSelf ? FirstSelect : Items.Find(i => i.Object.ActiveSelf);
        foreach (var item in Items) item.SetSelected(false);
        if (first != null) SelectBonus(first);
    }

    protected override void OnDisabled()
    {
        if (_glide != null) StopRoutine(_glide);
        _glide = null;
        if (SelectorTransform != null) SelectorTransform.AnchoredPosition = startSelectorPosition;
    }

    private void ChooseTestPlatform()
    {
        var catalogue = platsData ??= new PlatsData(Host.Assets, Host.Preferences);
        string name = RewardHandler.ChooseTestPlatform(catalogue);
        TestPlatformItem?.SetActive(name.Length > 0);
        if (name.Length > 0) testPlat_img?.Show(name);
        RewardHandler.TestPlatName = name;
    }

    /// <summary>Chooses a reward: its item lights up and the frame glides to it.</summary>
    public void SelectBonus(RewardItem item)
    {
        _old?.SetSelected(false);
        item.SetSelected(true);
        _old = item;
        SelectedBonus = item.bonusType;
        if (_glide != null) StopRoutine(_glide);
        _glide = Object.Exists() && IsActiveAndEnabled ? StartRoutine(Glide(item.GetComponent<RectTransform>())) : null;
    }

    private IEnumerator Glide(RectTransform? target)
    {
        if (SelectorTransform == null || target == null) yield break;
        float progress = 0f;
        do
        {
            SelectorTransform.AnchoredPosition = Vector2.Lerp(SelectorTransform.AnchoredPosition, target.AnchoredPosition, progress);
            yield return Wait.Seconds(animationTimeStepSeconds);
            progress += animationProgressStep;
        } while (progress <= 1f);
        SelectorTransform.AnchoredPosition = target.AnchoredPosition;
        _glide = null;
    }
}

/// <summary>
/// The main menu's reward button: shown while reward offers are on, a sponsor screen can be shown and at
/// least 15 seconds have passed since the last reward.
/// </summary>
public sealed class Btn_RewardWindowOpen : Component
{
    public const string prefsRewardDate = "RewardDate";
    public const int reloadTimeSeconds = 15;
    public bool isActive = true;
    public float remainedTime;
    private DateTime rewardDate;
    public AdsManager? adsManager;

    public DateTime RewardDate
    {
        get => rewardDate;
        set
        {
            rewardDate = value;
            remainedTime = (float)(value - DateTime.Now).TotalSeconds + reloadTimeSeconds;
            Host.Preferences.SetString(prefsRewardDate, PrefKeys.FormatDate(value));
        }
    }

    protected override void Start() => TryEnableByTime();

    public void SetActive(bool toggle)
    {
        isActive = toggle;
        Object.SetActive(toggle);
    }

    public void TryEnableByTime()
    {
        if (!RewardOffers.On(Host.Preferences) || adsManager == null || !adsManager.IsLoaded) { SetActive(false); return; }
        // A stored date that cannot be read counts as absent: the button shows at once.
        if (PrefKeys.TryReadDate(Host.Preferences, prefsRewardDate, out var when))
        {
            RewardDate = when;
            SetActive(remainedTime <= 0f);
        }
        else SetActive(true);
    }

    /// <summary>Counts down while the button is hidden, on the menu's own object (the button itself is inactive then).</summary>
    public void Tick(float dt)
    {
        bool offers = RewardOffers.On(Host.Preferences);
        if (isActive)
        {
            // Switching reward offers off in the settings takes the button away at once.
            if (!offers) SetActive(false);
            return;
        }
        if (remainedTime <= 0f)
        {
            if (adsManager != null && adsManager.IsLoaded && offers) SetActive(true);
            return;
        }
        remainedTime -= dt;
    }
}

/// <summary>Runs the reward button's countdown while the button is hidden.</summary>
public sealed class RewardWindowTicker : Component
{
    public Btn_RewardWindowOpen? Button;
    protected override void FrameTick() => Button?.Tick(Clock.DeltaTime);
}

/// <summary>
/// The "watch" button of the reward menu: it shows the sponsor screen for the chosen reward; when the screen
/// has run its course the reward is earned, stored and waits for the next match.
/// </summary>
public sealed class Btn_GetReward : Component
{
    public SceneObject? bonusMenu;
    public MenuMoves? menuMoves;
    public Btn_RewardWindowOpen? rewardWindowOpen;
    public AdsManager? adsManager;

    protected override void Start()
    {
        if (adsManager != null) adsManager.Earned = GetReward;
    }

    public void OnClick() => adsManager?.ShowRewardedAd(RewardSelector.SelectedBonus);

    public void GetReward()
    {
        if (rewardWindowOpen != null)
        {
            rewardWindowOpen.RewardDate = DateTime.Now;
            rewardWindowOpen.SetActive(false);
        }
        RewardHandler.CurrentBonus = RewardSelector.SelectedBonus;
        RewardHandler.RewardActive = true;
        if (menuMoves != null && bonusMenu != null && bonusMenu.ActiveSelf) menuMoves.ToggleWithAnimation(bonusMenu);
    }
}

/// <summary>
/// The rewarded advert's stand-in: Orbitfall's own sponsor screen. It runs 15 seconds with a countdown; from
/// 5 seconds on it can be skipped, which forfeits the reward. Showing it reports "ads_show", running it to
/// the end reports "ads_complete" and earns the reward.
/// </summary>
public sealed class AdsManager : Component
{
    public float Duration = 15f, SkipAfter = 5f;
    public SceneObject? Screen;
    public LocalizationClient? CountdownText;
    public Button? SkipButton;
    [Inject] public MainAnalyticsProvider? analytics;
    /// <summary>Called when the player has watched the screen to the end.</summary>
    public Action? Earned;
    [NotCopied] private Routine? _showing;
    [NotCopied] private RewardType _for;
    [NotCopied] private bool _skipped;

    /// <summary>Our own screen is always ready.</summary>
    public bool IsLoaded => true;

    public void LoadVideoAd() { }

    public bool Showing => _showing != null;

    public void ShowRewardedAd(RewardType reward)
    {
        if (_showing != null || Screen == null) return;
        _for = reward;
        _skipped = false;
        _showing = StartRoutine(Show());
    }

    /// <summary>Leaves the sponsor screen early: no reward.</summary>
    public void Skip()
    {
        if (_showing == null || Clock.RealTime - _startedAt < SkipAfter) return;
        _skipped = true;
    }

    [NotCopied] private double _startedAt;

    private IEnumerator Show()
    {
        _startedAt = Clock.RealTime;
        Screen!.SetActive(true);
        analytics?.SendAdsStart(_for);
        if (MatchTrace.Enabled) MatchTrace.Write("sponsor", ("state", "show"), ("reward", _for.ToString()));
        int shown = -1;
        while (!_skipped)
        {
            double left = Duration - (Clock.RealTime - _startedAt);
            if (left <= 0) break;
            int whole = (int)Math.Ceiling(left);
            if (whole != shown) { shown = whole; CountdownText?.Set(TextIds.SponsorCountdown, whole); }
            if (SkipButton != null) SkipButton.Interactable = Clock.RealTime - _startedAt >= SkipAfter;
            yield return null;
        }
        Screen.SetActive(false);
        _showing = null;
        if (_skipped)
        {
            if (MatchTrace.Enabled) MatchTrace.Write("sponsor", ("state", "skipped"), ("reward", _for.ToString()));
            yield break;
        }
        analytics?.SendAdsComplete(_for);
        if (MatchTrace.Enabled) MatchTrace.Write("sponsor", ("state", "complete"), ("reward", _for.ToString()));
        Earned?.Invoke();
    }
}

/// <summary>The setting that hides reward offers altogether ("RewardOffers", 1 shown unless switched off).</summary>
public static class RewardOffers
{
    public const string Key = "RewardOffers";
    // Listed with the other keys in PrefKeys.
    public static bool On(Orbitfall.Engine.Storage.IPreferenceStore prefs) => prefs.GetInt(Key, 1) != 0;
    public static void Toggle(Orbitfall.Engine.Storage.IPreferenceStore prefs) => prefs.SetInt(Key, On(prefs) ? 0 : 1);
}
