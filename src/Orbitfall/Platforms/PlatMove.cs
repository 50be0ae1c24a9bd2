using System.Numerics;
using Orbitfall.Art;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;

namespace Orbitfall.Platforms;

/// <summary>
/// One player's platform controller. At match start it loads the platform chosen in the shop in place of
/// the placeholder; then touches (press and drag on its touch area) set a target on the platform's line,
/// and every frame the platform covers frame time × <see cref="Speed"/> of the remaining distance,
/// spending one unit of energy per world unit moved. Keys (A/D, arrows) and a gamepad stick steer too,
/// through the same target.
/// </summary>
public sealed class PlatMove : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    /// <summary>Name of the platform loaded for the current match (after the reward check).</summary>
    public static string SelectPlatName = PlatsData.DefaultPlatform;

    /// <summary>
    /// The reward check run once at start with the selected name and its speed; it may lend another platform
    /// or change the speed. Installed by the rewards; none means no reward applies.
    /// </summary>
    public static RewardCheck? CheckReward;
    public delegate void RewardCheck(ref string selectPlatName, ref float platSpeed, GameController? match);

    public float Speed = 15f;
    /// <summary>The platform moves only while the target is at least this far away horizontally (world units).</summary>
    public float InputDistance = 5f;
    /// <summary>The placeholder in the scene, replaced at start by the loaded platform.</summary>
    public SceneObject? Player;
    [NotCopied] public Animator? MovesAnims;
    public TextWidget? EnergyUI;
    public string Player1Name = "Plat";
    public string Player2Name = "Plat 2Player";
    [NotCopied] public PhysicsBody? playerRb;
    public Vector2 tapPos;
    public Vector2 newPos;
    public float x;
    public float k;
    public bool pressed;
    public float energy;
    [Inject] public PlatsData? platsData;
    [Inject] public GameController? gameController;

    /// <summary>Which keys and which gamepad steer this platform; a shared screen gives each player their own.</summary>
    public PlatSeat Seat = PlatSeat.Solo;

    /// <summary>Keyboard and gamepad steering: how far ahead of the platform the target is put while a key is held.</summary>
    public float KeySteerDistance = 140f;
    private bool _steeringByKeys;

    /// <summary>Below this share of the energy the level gave, the readout warns: it turns red and pulses.</summary>
    public float LowEnergyShare = 0.2f;
    /// <summary>Pulses per second of the low-energy warning.</summary>
    public float LowEnergyPulseRate = 2f;
    public static readonly Color LowEnergyColor = Palette.DangerRed;
    [NotCopied] private float _fullEnergy;
    [NotCopied] private bool _energyGiven;
    [NotCopied] private Color? _readoutColor;
    [NotCopied] private Camera? _camera;
    [NotCopied] private Action<Vector2>? _onScreenSize;

    /// <summary>
    /// Energy left. Ignored in two-player and network matches, where moving costs nothing. A value written
    /// from outside (the level start) is also the allowance the low-energy warning measures against.
    /// </summary>
    public float Energy
    {
        get => energy;
        set => SetEnergy(value, allowance: true);
    }

    private void SetEnergy(float value, bool allowance)
    {
        var gc = gameController ?? GameController.Instance;
        if (gc != null && (gc.multiplayer || gc.TwoPlayers)) return;
        if (allowance || !_energyGiven) _fullEnergy = MathF.Max(value, 0f);
        _energyGiven = true;
        energy = value;
        ShowEnergy(value < 0f ? 0f : value);
    }

    protected override void Start()
    {
        gameController ??= Scene.FindObjectOfType<GameController>();
        SelectPlatName = Host.Preferences.GetString("Plat", PlatsData.DefaultPlatform);
        var catalogue = platsData ?? new PlatsData(Host.Assets, Host.Preferences);
        if (!catalogue.PlatSpeedData.ContainsKey(SelectPlatName) || Host.Assets.Load<ObjectTemplate>("Plats/" + SelectPlatName) == null)
        {
            EngineLog.Warn($"platform \"{SelectPlatName}\" is missing from the catalogue or has no template; using \"{PlatsData.DefaultPlatform}\"");
            SelectPlatName = PlatsData.DefaultPlatform;
        }
        Speed = catalogue.SpeedOf(SelectPlatName);
        string own = SelectPlatName;
        CheckReward?.Invoke(ref SelectPlatName, ref Speed, gameController);
        if (SelectPlatName != own && (!catalogue.PlatSpeedData.ContainsKey(SelectPlatName) || Host.Assets.Load<ObjectTemplate>("Plats/" + SelectPlatName) == null))
        {
            EngineLog.Warn($"the lent platform \"{SelectPlatName}\" is missing from the catalogue or has no template; playing \"{own}\"");
            SelectPlatName = own;
        }

        var template = Host.Assets.Load<ObjectTemplate>("Plats/" + SelectPlatName) ?? Host.Assets.Load<ObjectTemplate>("Plats/" + PlatsData.DefaultPlatform);
        var at = Player?.Transform.Position ?? new Vector3(0, -400, 0);
        var angle = Player?.Transform.Angle ?? 0f;
        if (Player.Exists()) Destroy(Player);
        if (template == null) { EngineLog.Warn("no platform template could be loaded"); Player = null; return; }
        Player = Scene.Instantiate(template, at, angle);

        var cam = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? Scene.MainCamera;
        if (cam != null && gameController != null)
        {
            var inCam = cam.Transform.InverseTransformPoint(Player.Transform.Position);
            if (inCam.Y < 0f) gameController.Player = Player;
        }
        Player.Name = gameController?.Player == Player ? Player1Name : Player2Name;
        ShowEnergy(energy);
        playerRb = Player.GetComponent<PhysicsBody>();
        tapPos = Player.Transform.Position2;
        _camera = cam;
        TakeScreenScale();
        _onScreenSize ??= OnScreenSizeChanged;
        Host.ScreenSizeChanged.AddListener(_onScreenSize);
    }

    protected override void OnDestroyed()
    {
        if (_onScreenSize != null) Host.ScreenSizeChanged.RemoveListener(_onScreenSize);
    }

    private void OnScreenSizeChanged(Vector2 size) => TakeScreenScale();

    /// <summary>
    /// Takes the pointer-to-world factor from the camera and the current screen: <see cref="x"/> is the world x
    /// of the view's right edge, <see cref="k"/> world units per screen pixel. Taken again whenever the screen
    /// size changes (a resized window, full screen), so a touch keeps landing where the pointer is.
    /// </summary>
    private void TakeScreenScale()
    {
        if (_camera == null || !_camera.Exists()) return;
        x = _camera.ViewportToWorld(new Vector3(1f, 0f, 0f)).X;
        k = x * 2f / Math.Max(1f, Host.ScreenSize.X);
    }

    public void OnPointerPress(PointerEvent e) => SetTarget(e.Position);
    public void OnPointerDrag(PointerEvent e) => SetTarget(e.Position);
    public void OnPointerRelease(PointerEvent e) => pressed = false;

    private void SetTarget(Vector2 screen)
    {
        if (playerRb == null) return;
        pressed = true;
        _steeringByKeys = false;
        tapPos = new Vector2(k * screen.X - x, playerRb.Position.Y);
    }

    /// <summary>
    /// True while the readout warns: in a match where energy counts, once energy has been given, when what is
    /// left is below <see cref="LowEnergyShare"/> of it (an empty platform always).
    /// </summary>
    public bool EnergyLow
    {
        get
        {
            var gc = gameController ?? GameController.Instance;
            if (!_energyGiven || (gc != null && (gc.multiplayer || gc.TwoPlayers))) return false;
            return energy <= 0f || energy < LowEnergyShare * _fullEnergy;
        }
    }

    /// <summary>Whether energy is spent and can run out: in one-player matches only.</summary>
    public bool EnergyCounts
    {
        get
        {
            var gc = gameController ?? GameController.Instance;
            return gc == null || !(gc.multiplayer || gc.TwoPlayers);
        }
    }

    protected override void FrameTick()
    {
        ShowEnergyWarning();
        if (Player == null || playerRb == null || !Player.Exists()) return;
        if (MovesAnims == null)
        {
            MovesAnims = Player.Transform.ChildCount > 0 ? Player.GetChild(0).GetComponent<Animator>() : null;
            if (MovesAnims != null) return;
        }
        SteerByKeys();
        // Energy applies to one player only: with two players nothing writes it, so an empty store must not stop the platform.
        if (energy <= 0f && EnergyCounts)
        {
            MovesAnims?.Play("Off");
            return;
        }
        float px = playerRb.Position.X;
        bool matchOn = !GameController.GameEnd || LevelBuilder.ContinueAfterFinish;
        if (pressed && matchOn && MathF.Abs(px - tapPos.X) >= InputDistance)
        {
            MovesAnims?.Play(tapPos.X - px > 0f ? "Right" : "Left");
            float t = Math.Clamp(Clock.FrameDeltaTime * Speed, 0f, 1f);
            var from = playerRb.Position;
            newPos = Vector2.Lerp(from, tapPos, t);
            SetEnergy(energy - MathF.Abs(px - newPos.X), allowance: false);
            playerRb.MovePosition(Vector2.Lerp(from, tapPos, t));
        }
        else if (MovesAnims != null && MovesAnims.CurrentStateName(0) != "Stay")
        {
            MovesAnims.Play("Stay", 0, Random.Range(0f, 0.9f));
        }
    }

    /// <summary>Held keys or the stick put the target ahead of the platform; letting go ends the steering.</summary>
    private void SteerByKeys()
    {
        if (Seat == PlatSeat.Remote) return;
        float dir = 0f;
        bool letters = Seat != PlatSeat.Top, arrows = Seat != PlatSeat.Bottom;
        if ((arrows && Input.GetKey(Key.Left)) || (letters && Input.GetKey(Key.A))) dir -= 1f;
        if ((arrows && Input.GetKey(Key.Right)) || (letters && Input.GetKey(Key.D))) dir += 1f;
        float stick = Seat == PlatSeat.Top ? Input.Gamepad2X : Input.GamepadX;
        if (MathF.Abs(stick) > 0.2f) dir += stick;
        // Under a turned camera (the joining device of a network match) right on the screen is left in the world.
        if (x < 0f) dir = -dir;
        if (dir != 0f && playerRb != null)
        {
            pressed = true;
            _steeringByKeys = true;
            float limit = MathF.Abs(x);
            tapPos = new Vector2(Math.Clamp(playerRb.Position.X + Math.Clamp(dir, -1f, 1f) * KeySteerDistance, -limit, limit), playerRb.Position.Y);
        }
        else if (_steeringByKeys)
        {
            pressed = false;
            _steeringByKeys = false;
        }
    }

    private void ShowEnergy(float value)
    {
        if (EnergyUI == null) return;
        // Written as digits into the widget's buffer, and only when the shown number changes.
        if (value >= 1_000_000f) EnergyUI.Text = "∞";
        else EnergyUI.SetNumber((int)MathF.Round(value, MidpointRounding.ToEven));
    }

    /// <summary>Low energy: the readout pulses between red and a paler red; otherwise it keeps its own colour.</summary>
    private void ShowEnergyWarning()
    {
        if (EnergyUI == null) return;
        if (EnergyLow)
        {
            _readoutColor ??= EnergyUI.Color;
            float pulse = 0.5f + 0.5f * MathF.Cos((float)(Clock.RealTime * LowEnergyPulseRate * 2.0 * Math.PI));
            EnergyUI.Color = Color.Lerp(LowEnergyColor, new Color(1f, 0.86f, 0.88f), 0.5f * pulse).WithAlpha(0.55f + 0.45f * pulse);
        }
        else if (_readoutColor is { } own)
        {
            EnergyUI.Color = own;
            _readoutColor = null;
        }
    }
}

/// <summary>
/// Who steers a platform: alone, every key and the first gamepad; on a shared screen the bottom player has
/// A/D and the first gamepad and the top player the arrows and the second gamepad; a remote platform
/// takes no local keys at all (it is moved from elsewhere). The pointer reaches a platform through its own touch area.
/// </summary>
public enum PlatSeat { Solo, Bottom, Top, Remote }
