using System.Collections;
using Orbitfall.Engine;

namespace Orbitfall.Menus;

/// <summary>Switches the taps of a canvas on and off (off, the canvas ignores every tap and the focus).</summary>
public sealed class RaycastToggle : Component
{
    public Canvas? Raycaster;

    protected override void OnCreated() => Raycaster ??= GetComponent<Canvas>();

    public void SetRaycast(bool state)
    {
        if (Raycaster != null) Raycaster.ReceivesInput = state;
    }
}

/// <summary>
/// The menu's window switcher. An animated switch hides the window shown, plays the background's
/// "Switch" animation and shows the other window near its end, with taps blocked in between; a quick
/// toggle flips a window at once.
/// </summary>
public sealed class MenuMoves : Component
{
    public Animator? BgAnim;
    public RaycastToggle? MenuRaycastToggle;
    public SceneObject? MainMenu;
    /// <summary>Whether the main menu is the window shown.</summary>
    public bool menuActive;
    /// <summary>Seconds taken off the background animation's length before the new window shows.</summary>
    public float DelayForAnimation = 0.2f;

    protected override void Start() => menuActive = MainMenu != null && MainMenu.ActiveSelf;

    /// <summary>Animated switch between the main menu and <paramref name="targetObj"/>.</summary>
    public void ToggleWithAnimation(SceneObject targetObj)
    {
        var from = menuActive ? MainMenu : targetObj;
        var to = menuActive ? targetObj : MainMenu;
        StartRoutine(Switch(from, to));
        menuActive = !menuActive;
    }

    private IEnumerator Switch(SceneObject? from, SceneObject? to)
    {
        MenuRaycastToggle?.SetRaycast(false);
        BgAnim?.SetTrigger("Switch");
        yield return Wait.EndOfFrame;
        from?.SetActive(!from.ActiveSelf);
        float length = BgAnim?.CurrentStateLength ?? 0f;
        yield return Wait.RealSeconds(Math.Max(0f, length - DelayForAnimation));
        MenuRaycastToggle?.SetRaycast(true);
        to?.SetActive(!to.ActiveSelf);
    }

    /// <summary>Flips an object's active flag at once.</summary>
    public void QuickToggle(SceneObject obj) => obj.SetActive(!obj.ActiveSelf);

    /// <summary>Flips an object's active flag at once.</summary>
    public void SwitchActiveObj(SceneObject elem) => elem.SetActive(!elem.ActiveSelf);
}

/// <summary>
/// The sliding settings panel: each use reverses the panel's animation, so a second use while it is still
/// sliding takes it back from where it is.
/// </summary>
public sealed class Settings : Component
{
    public Animator? SettingsAnim;
    /// <summary>Flipped at each use.</summary>
    public bool enable;

    protected override void OnCreated() => SettingsAnim ??= GetComponent<Animator>();

    public void Switcher()
    {
        var anim = SettingsAnim;
        if (anim == null) return;
        enable = !enable;
        float speed = -anim.GetFloat("speed");
        anim.SetFloat("speed", speed);
        anim.Speed = speed;
        float t = anim.NormalizedTime;
        if (!anim.IsInState("SettingsShow") || t >= 1f || t <= 0f)
            anim.Play("SettingsShow", 0, speed >= 1f ? 0f : 1f);
    }
}

/// <summary>
/// Maps the back key onto buttons: when the back action goes down, every button of <see cref="Buttons"/>
/// (in order) that is shown and usable in the window on top is pressed; hidden or covered ones are skipped.
/// </summary>
public sealed class BackButton : Component
{
    public List<Button> Buttons = new();
    [NotCopied] public readonly GameEvent BackClick = new();
    /// <summary>Raised after every back key, for all back buttons of the run.</summary>
    public static readonly GameEvent BackClickH = new();
    [NotCopied] private Action? _press;
    [NotCopied] private readonly List<Button> _toPress = new();
    /// <summary>The frame whose back key has been raised already: several back buttons in a scene raise it once.</summary>
    private static long _raisedFrame = -1;
    private static GameHost? _raisedHost;
    /// <summary>The frame in which a back key pressed a button: one back key never presses its way through two windows.</summary>
    private static long _pressedFrame = -1;
    private static GameHost? _pressedHost;

    protected override void Start()
    {
        _press = PressButtons;
        BackClickH.AddListener(_press);
    }

    protected override void OnDestroyed()
    {
        if (_press != null) BackClickH.RemoveListener(_press);
    }

    protected override void FrameTick()
    {
        if (!Input.ActionDown(UiAction.Back)) return;
        BackClick.Raise();
        if (_raisedFrame == Clock.FrameCount && _raisedHost == Host) return;
        _raisedFrame = Clock.FrameCount;
        _raisedHost = Host;
        BackClickH.Raise();
    }

    private void PressButtons()
    {
        // Back buttons of another game (a finished test host) that were never destroyed take no part.
        if (!Object.Exists() || !IsActiveAndEnabled || Object.Scene?.Host != _raisedHost || Object.Scene != _raisedHost?.CurrentScene) return;
        if (_pressedFrame == Clock.FrameCount && _pressedHost == Host) return;
        var focus = FocusNavigator.Of(Object.Scene);
        _toPress.Clear();
        foreach (var b in Buttons)
        {
            if (!b.Exists() || !b.IsInteractableNow) continue;
            if (focus != null && !focus.IsReachable(b)) continue;
            _toPress.Add(b);
        }
        if (_toPress.Count == 0) return;
        _pressedFrame = Clock.FrameCount;
        _pressedHost = Host;
        foreach (var b in _toPress) b.Submit();
    }
}
