using System.Collections;
using System.Globalization;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;
using Orbitfall.Localization;

namespace Orbitfall.Menus;

/// <summary>
/// Reads the moment the daily challenge opens again. It is written in the device's culture (short date, long
/// time); when the culture has changed since, the text is read in the invariant culture and then in every other
/// culture the system knows, so a player who switched the system's language is not locked out or let in early.
/// </summary>
public static class DailyDate
{
    private const DateTimeStyles Styles = DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal;
    private static CultureInfo[]? _cultures;

    public static bool TryParse(string text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, Styles, out value)) return true;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, Styles, out value)) return true;
        _cultures ??= CultureInfo.GetCultures(CultureTypes.AllCultures);
        foreach (var culture in _cultures)
        {
            try
            {
                if (DateTime.TryParse(text, culture, Styles, out value)) return true;
            }
            catch (ArgumentException) { }
            catch (NotSupportedException) { }
        }
        value = default;
        return false;
    }
}

/// <summary>
/// The countdown on the daily button. While the next challenge is not yet open the button is locked, a
/// challenge chosen but not started is forgotten, and the time left shows as hours, minutes and seconds
/// (whole days count in the hours), one second less each second; at 00:00:00 the button opens without
/// leaving the menu. The clock is read again each time the button is shown and when the window gets the
/// focus back. With no daily level at all the button cannot be used.
/// </summary>
public sealed class EverydayTimer : Component
{
    public TextWidget? Timer;
    public SceneObject? LockObj;
    /// <summary>The button's face: "On" while available, "Off" while locked.</summary>
    public Animator? BgAnim;
    /// <summary>The daily button, usable only while the pool has a level.</summary>
    public Button? Button;
    [NotCopied] public bool Lock = true;
    [NotCopied] public TimeSpan remainTime;
    [NotCopied] private Routine? _tick;
    public string PrefsEverydayName = "Everyday";

    /// <summary>"available", "locked" or "empty" (no daily level).</summary>
    public string State { get; private set; } = "";

    /// <summary>The countdown as shown: "23:59:59".</summary>
    public string Countdown => Timer?.Text ?? "";

    protected override void OnEnabled() => Check();

    protected override void OnDisabled()
    {
        if (_tick != null) { StopRoutine(_tick); _tick = null; }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || !IsActiveAndEnabled) return;
        if (_tick != null) { StopRoutine(_tick); _tick = null; }
        Check();
    }

    /// <summary>Reads the reset moment and the pool, and shows the button open, locked or unusable.</summary>
    public void Check()
    {
        if (_tick != null) { StopRoutine(_tick); _tick = null; }
        var prefs = Host.Preferences;
        var now = LevelController.Now();
        DateTime reset = now;
        string stored = prefs.GetString("ChallengeResetTime", "");
        if (prefs.HasKey("ChallengeResetTime") && !DailyDate.TryParse(stored, out reset))
        {
            EngineLog.Warn($"the daily challenge's reset time \"{stored}\" cannot be read as a date; the challenge is open");
            reset = now;
        }
        if (EverydayBtn.PoolSize(Host.Assets) == 0)
        {
            Lock = true;
            if (Button != null) Button.Interactable = false;
            BgAnim?.Play("Off");
            LockObj?.SetActive(false);
            ShowTimer(true);
            if (Timer != null) Timer.Text = LocalizationManager.GetTextForObj(TextIds.DailyEmpty);
            Report("empty");
            return;
        }
        if (Button != null) Button.Interactable = true;
        Lock = reset > now;
        if (Lock)
        {
            prefs.DeleteKey(PrefsEverydayName);
            BgAnim?.Play("Off");
            LockObj?.SetActive(true);
            ShowTimer(true);
            // One second is taken off by the first step, which runs at once.
            remainTime = reset - now + TimeSpan.FromSeconds(1);
            _tick = StartRoutine(Tick());
            Report("locked");
        }
        else Open();
    }

    private void Open()
    {
        Lock = false;
        BgAnim?.Play("On");
        LockObj?.SetActive(false);
        ShowTimer(false);
        Report("available");
    }

    private void ShowTimer(bool shown)
    {
        var o = Timer?.Object;
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }

    private void Report(string state)
    {
        State = state;
        if (MatchTrace.Enabled) MatchTrace.Write("daily", ("state", state), ("countdown", state == "locked" ? Countdown : ""));
    }

    /// <summary>One step a second of game time, until stopped.</summary>
    public IEnumerator Tick()
    {
        while (true)
        {
            SetTime();
            if (!Lock) yield break;
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>One second less; at zero (or below) the button opens.</summary>
    public void SetTime()
    {
        remainTime -= TimeSpan.FromSeconds(1);
        if (remainTime <= TimeSpan.Zero)
        {
            if (Timer != null) Timer.Text = "00:00:00";
            _tick = null;
            Open();
            return;
        }
        // Whole days are part of the hours: a reset two days away shows 47:59:59, never an early 00:00:00.
        int hours = (int)Math.Min(int.MaxValue, Math.Floor(remainTime.TotalHours));
        if (Timer != null) Timer.Text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, remainTime.Minutes, remainTime.Seconds);
    }
}

/// <summary>
/// The daily button's action: while locked, the countdown shakes; otherwise today's challenge (kept in
/// "Everyday" until it is started, else drawn from the pool "Levels/DailyChallenges") becomes the level to
/// play and its start panel opens.
/// </summary>
public sealed class EverydayBtn : Component
{
    public SceneObject? InstructionObj;
    /// <summary>Shakes the countdown when the locked button is pressed.</summary>
    public Animator? Timer;
    [NotCopied] public MenuMoves? menuMoves;

    /// <summary>The number of daily levels: the text assets in "Levels/DailyChallenges".</summary>
    public static int PoolSize(Orbitfall.Engine.Assets.AssetLoader assets) => PoolIndexes(assets).Count;

    /// <summary>The indexes of the daily levels ("Levels/DailyChallenges/0" is 0), in order.</summary>
    public static List<int> PoolIndexes(Orbitfall.Engine.Assets.AssetLoader assets)
    {
        var list = new List<int>();
        foreach (var path in assets.ListFolder(LevelNames.DailyFolder))
        {
            string name = path[(path.LastIndexOf('/') + 1)..];
            if (name.Length > 0 && name.Length < 9 && name.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0
                && int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int i)
                && name == i.ToString(CultureInfo.InvariantCulture))
                list.Add(i);
        }
        return list;
    }

    protected override void Start() => menuMoves = Scene.Bindings.Resolve<MenuMoves>();

    public void StartEveryday()
    {
        var timer = GetComponent<EverydayTimer>();
        if (timer == null || timer.Lock)
        {
            Timer?.SetTrigger("Tap");
            if (MatchTrace.Enabled) MatchTrace.Write("daily", ("state", "locked_tap"), ("countdown", timer?.Countdown ?? ""));
            return;
        }
        var pool = PoolIndexes(Host.Assets);
        if (pool.Count == 0) return;
        var prefs = Host.Preferences;
        int index = prefs.GetInt("Everyday", -1);
        // A stored index the pool no longer has (the pool shrank) is drawn again.
        if (!prefs.HasKey("Everyday") || !pool.Contains(index))
        {
            index = pool[Host.Random.Range(0, pool.Count)];
            prefs.SetInt("Everyday", index);
        }
        GameData.LevelName = LevelNames.DailyPrefix + index.ToString(CultureInfo.InvariantCulture);
        if (MatchTrace.Enabled) MatchTrace.Write("daily", ("state", "chosen"), ("level", GameData.LevelName));
        if (InstructionObj != null)
        {
            if (menuMoves != null) menuMoves.SwitchActiveObj(InstructionObj);
            else InstructionObj.SetActive(!InstructionObj.ActiveSelf);
        }
    }
}
