using System.Collections;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;
using Orbitfall.Platforms;

namespace Orbitfall.Levels;

/// <summary>Which list a run of the interpreter plays; shown in the trace.</summary>
public enum RunKind
{
    /// <summary>The level file's own command list.</summary>
    Main,
    /// <summary>The body of a "for" loop.</summary>
    Loop,
    /// <summary>A score, time or loss event list.</summary>
    Event,
    /// <summary>A random bonus event's list, or any other list started from outside.</summary>
    Bonus,
}

/// <summary>
/// The level interpreter. At match start it loads the level file, applies the level's settings and plays the
/// command list as a timed routine (a "run"): commands execute one after another, a run pauses at "wait" and
/// "supernova", loop bodies run as nested runs, and event blocks are set aside in six maps that the trackers
/// (score, time, lost points) play when the counters reach their keys. Several runs can be active at once;
/// they share this object's state and the static permissions, and interleave only at their waits.
/// <para>
/// A command whose parameter is missing or of the wrong type, a "spawn" of a planet kind the match does not
/// have, a "for" without "endfor" or an event without "end" ends its run at that command, with a warning on
/// stderr and in the trace; the match goes on.
/// </para>
/// </summary>
public sealed partial class LevelBuilder : Component
{
    /// <summary>The match background; its picture is taken from "BackGrounds/" + the level's background name when that picture exists.</summary>
    public SpriteRenderer? Background;
    /// <summary>The match state.</summary>
    public GameController? gameController;
    /// <summary>Star template; set by the hazards' scene set-up.</summary>
    public ObjectTemplate? StarObj;
    /// <summary>Black hole template; set by the hazards' scene set-up.</summary>
    public ObjectTemplate? BlackHoleObj;
    /// <summary>Defence object template; set by the hazards' scene set-up.</summary>
    public ObjectTemplate? DefencerObj;
    /// <summary>Supernova template, placed where the template puts it; set by the hazards' scene set-up.</summary>
    public ObjectTemplate? SupernovaObj;
    /// <summary>Progress bar of the score condition.</summary>
    public ProgressConroller? ScoreProgress;
    /// <summary>Progress bar of the time condition.</summary>
    public ProgressConroller? TimeProgress;
    /// <summary>Progress bar of the planet-count condition.</summary>
    public ProgressConroller? CountProgress;

    /// <summary>The level file of the current match; an empty level until the first level start.</summary>
    public static LevelData levelData = new();
    /// <summary>After the finish the match keeps running behind the result panel; copied from the level file at level start.</summary>
    public static bool ContinueAfterFinish = true;

    /// <summary>Planets spawned asleep or without gravity, waiting for "dropall".</summary>
    [NotCopied] public List<PhysicsBody> SleepingObj = new();
    /// <summary>Repeating score events by periodicity.</summary>
    [NotCopied] public Dictionary<int, List<Command>> sScoreEvery = new();
    /// <summary>One-time score events by score value.</summary>
    [NotCopied] public Dictionary<int, List<Command>> sScoreOnce = new();
    [NotCopied] public Dictionary<int, List<Command>> sTimeEvery = new();
    [NotCopied] public Dictionary<int, List<Command>> sTimeOnce = new();
    [NotCopied] public Dictionary<int, List<Command>> sLoseEvery = new();
    [NotCopied] public Dictionary<int, List<Command>> sLoseOnce = new();
    /// <summary>The background colourer, looked up when the interpreter starts.</summary>
    [NotCopied] public ColorBg? colorBg;
    /// <summary>The bonus controller, looked up when the interpreter starts.</summary>
    [NotCopied] public BonusController? bonusController;

    [NotCopied] private Action<int>? _scoreTrack, _timeTrack, _loseTrack;
    [NotCopied] private bool _lookedUp;

    protected override void Start() => LookUp();

    // The counter events are program-wide: a listener left behind would pile up with every match.
    protected override void OnDestroyed() => RemoveTrackers();

    private void RemoveTrackers()
    {
        if (_scoreTrack != null) GameController.ScoreEvent.RemoveListener(_scoreTrack);
        if (_timeTrack != null) GameController.TimeEvent.RemoveListener(_timeTrack);
        if (_loseTrack != null) GameController.LoseEvent.RemoveListener(_loseTrack);
    }

    private void LookUp()
    {
        if (_lookedUp) return;
        _lookedUp = true;
        colorBg ??= Scene.FindObjectOfType<ColorBg>();
        bonusController ??= Scene.FindObjectOfType<BonusController>();
        gameController ??= Scene.FindObjectOfType<GameController>();
    }

    /// <summary>
    /// Starts the level <paramref name="LevelName"/>: adds the trackers to the counter events, loads
    /// "Levels/" + name, applies its settings and energy, restores a saved free-play match when there is one,
    /// and starts the main run, which executes at once up to its first wait. A missing or unreadable level
    /// file is reported and played as the empty level: the match goes on without planets.
    /// </summary>
    public void StartLevel(string LevelName)
    {
        LookUp();
        _scoreTrack ??= ScoreTrack;
        _timeTrack ??= TimeTrack;
        _loseTrack ??= LoseTrack;
        // Added once per interpreter even if the level is started again.
        GameController.ScoreEvent.RemoveListener(_scoreTrack);
        GameController.TimeEvent.RemoveListener(_timeTrack);
        GameController.LoseEvent.RemoveListener(_loseTrack);
        GameController.ScoreEvent.AddListener(_scoreTrack);
        GameController.TimeEvent.AddListener(_timeTrack);
        GameController.LoseEvent.AddListener(_loseTrack);

        var mode = LevelController.CheckMode(LevelName);
        if (!LevelData.TryLoad(Host.Assets, LevelName, out var level, out var error))
        {
            LevelLog.Warn(error, ("level", LevelName));
            level = new LevelData();
        }
        levelData = level;
        if (MatchTrace.Enabled) MatchTrace.Write("level", ("name", LevelName), ("mode", mode.ToString()));

        var picture = "BackGrounds/" + level.BackgroundName;
        if (Background != null && Host.Assets.Exists(picture))
        {
            var sprite = Host.Assets.Load<Sprite>(picture);
            if (sprite != null) Background.Sprite = sprite;
        }

        ContinueAfterFinish = level.ContinueAfterFinish;
        GameController.BonusPermission = level.BonusPermission;
        GameController.SpawnPermission = level.SpawnPermission;
        foreach (var plat in Scene.FindObjectsOfType<PlatMove>()) plat.Energy = level.Energy;

        bool loadFactor = false;
        var gc = gameController;
        // A saved free-play match takes the place of the level's opening spawns.
        if (Host.Preferences.HasKey("Value") && gc != null && !gc.TwoPlayers && !gc.multiplayer && mode == LevelMode.Free)
            loadFactor = Scene.FindObjectOfType<Saver>()?.LoadScene() ?? false;

        StartRun(level.Commands, forcer: false, loadFactor, RunKind.Main, Object);
    }

    /// <summary>
    /// A run over <paramref name="_commands"/> as a routine for the caller to start on an object of its choice,
    /// which then owns it. Shown in the trace as a bonus run.
    /// </summary>
    public IEnumerator ProcessCommands(List<Command> _commands, bool forcer, bool loadFactor) =>
        ProcessCommands(_commands, forcer, loadFactor, RunKind.Bonus);

    /// <summary>A run over <paramref name="_commands"/>, labelled <paramref name="run"/> in the trace.</summary>
    public IEnumerator ProcessCommands(List<Command> _commands, bool forcer, bool loadFactor, RunKind run) =>
        Play(_commands ?? new List<Command>(), forcer, loadFactor, run);

    /// <summary>Starts a run on the interpreter object (the bonus events' entry); it executes at once up to its first wait.</summary>
    public Routine StartProcess(List<Command> _commands, bool forcer, bool loadFactor) =>
        StartRun(_commands ?? new List<Command>(), forcer, loadFactor, RunKind.Bonus, Object);

    private Routine StartRun(List<Command> commands, bool forcer, bool loadFactor, RunKind run, SceneObject owner) =>
        Host.Routines.Start(Play(commands, forcer, loadFactor, run), owner);

    /// <summary>The match-state object, which owns loop bodies and event lists; this object when there is none.</summary>
    private SceneObject MatchStateObject
    {
        get
        {
            var gc = gameController ?? GameController.Instance;
            return gc.Exists() && gc.Object.Scene == Scene && gc.Object.ActiveInHierarchy ? gc.Object : Object;
        }
    }

    private IEnumerator Play(List<Command> commands, bool forcer, bool loadFactor, RunKind run)
    {
        if (!forcer && !GameController.SpawnPermission) yield break;
        int position = 0;
        while (position < commands.Count)
        {
            var command = commands[position];
            string name = command.LowerName;
            if (MatchTrace.Enabled) MatchTrace.Write("command", ("name", name), ("run", RunName(run)), ("index", position));
            switch (name)
            {
                case CommandNames.Wait:
                {
                    if (!command.TryGetFloat("Time", out var seconds, out var error)) { Fail(command, run, position, error); yield break; }
                    yield return Wait.Seconds(Math.Max(0f, seconds));
                    break;
                }
                case CommandNames.Supernova:
                {
                    if (SupernovaObj != null) Scene.Instantiate(SupernovaObj);
                    else LevelLog.Warn("supernova: the match has no supernova template; waiting only", ("run", RunName(run)), ("index", position));
                    yield return Wait.Seconds(3f);
                    break;
                }
                case CommandNames.For:
                {
                    if (!command.TryGetInt("LoopTime", out var limit, out var error)) { Fail(command, run, position, error); yield break; }
                    int forAt = position;
                    position += 1;
                    var body = new List<Command>();
                    while (position < commands.Count && !commands[position].Is(CommandNames.EndFor))
                    {
                        body.Add(commands[position]);
                        position += 1;
                    }
                    if (position >= commands.Count) { Fail(command, run, forAt, "\"for\" has no \"endfor\" after it"); yield break; }
                    for (int count = 0; count < limit; count++)
                    {
                        var bodyRun = StartRun(body, forcer: true, loadFactor: false, RunKind.Loop, MatchStateObject);
                        if (!bodyRun.IsDone) yield return bodyRun;
                        // Stopping the match state's routines ends the loop too, not just the current repetition.
                        if (bodyRun.WasStopped) break;
                    }
                    break;
                }
                default:
                {
                    if (!Execute(commands, ref position, ref forcer, loadFactor, run)) yield break;
                    break;
                }
            }
            position += 1;
        }
    }

    /// <summary>Carries out one command that does not wait; false when the run ends at it.</summary>
    private bool Execute(List<Command> commands, ref int position, ref bool forcer, bool loadFactor, RunKind run)
    {
        var command = commands[position];
        string error;
        switch (command.LowerName)
        {
            case CommandNames.Spawn:
                if (!forcer && !GameController.SpawnPermission) return false;
                if (loadFactor) return true;
                if (!SpawnPlanet(command, out error)) return Fail(command, run, position, error);
                return true;
            case CommandNames.SpawnElem:
                if (!forcer && !GameController.SpawnPermission) return false;
                if (!SpawnElement(command, run, position, out error)) return Fail(command, run, position, error);
                return true;
            case CommandNames.DropAll:
                DropAll();
                return true;
            case CommandNames.BgColor:
            {
                if (!command.TryGetFloat("R", out var r, out error) || !command.TryGetFloat("G", out var g, out error) || !command.TryGetFloat("B", out var b, out error))
                    return Fail(command, run, position, error);
                colorBg?.SetColor(r, g, b, 1f);
                return true;
            }
            case CommandNames.SpawnTurn:
            {
                if (!command.TryGetBool("Permission", out var permission, out error)) return Fail(command, run, position, error);
                forcer = true;
                GameController.SpawnPermission = permission;
                return true;
            }
            case CommandNames.BonusTurn:
            {
                if (!command.TryGetBool("Permission", out var permission, out error)) return Fail(command, run, position, error);
                GameController.BonusPermission = permission;
                return true;
            }
            case CommandNames.ScoreEvent:
            case CommandNames.TimeEvent:
            case CommandNames.LoseEvent:
            {
                int at = position;
                if (!command.TryGetBool("Loop", out var loop, out error)) return Fail(command, run, at, error);
                var target = command.LowerName switch
                {
                    CommandNames.ScoreEvent => loop ? sScoreEvery : sScoreOnce,
                    CommandNames.TimeEvent => loop ? sTimeEvery : sTimeOnce,
                    _ => loop ? sLoseEvery : sLoseOnce,
                };
                if (!EventAdd(commands, ref position, target, loadFactor, out error)) return Fail(command, run, at, error);
                return true;
            }
            default:
                // "endfor", "end" and names the format does not know do nothing.
                return true;
        }
    }

    /// <summary>
    /// Reads the event block whose event command is at <paramref name="i"/>: every command after it up to and
    /// including the first "end" (i ends on that "end"), filed in <paramref name="targetList"/> under "Periodicity".
    /// During a restore a block marked "StartEvent" is read but not filed. False (with the reason) when a
    /// parameter is missing, there is no "end", or the key is already filed (the first list stays).
    /// </summary>
    public bool EventAdd(List<Command> _commands, ref int i, Dictionary<int, List<Command>> targetList, bool loadFactor, out string error)
    {
        var eventCommand = _commands[i];
        if (!eventCommand.TryGetInt("Periodicity", out var key, out error)) return false;
        if (!eventCommand.TryGetOptionalBool("StartEvent", false, out var startEvent, out error)) return false;
        var list = new List<Command>();
        int j = i;
        while (!_commands[j].Is(CommandNames.End))
        {
            j += 1;
            if (j >= _commands.Count)
            {
                error = $"\"{eventCommand.Name}\" has no \"end\" after it";
                return false;
            }
            list.Add(_commands[j]);
        }
        if (!(loadFactor && startEvent))
        {
            if (targetList.ContainsKey(key))
            {
                error = $"an event list with \"Periodicity\" {key} is already set for \"{eventCommand.Name}\"";
                return false;
            }
            targetList.Add(key, list);
        }
        i = j;
        error = "";
        return true;
    }

    private bool SpawnPlanet(Command command, out string error)
    {
        if (!command.TryGetRecord<BallSpawn>("BallInfo", out var info, out error)) return false;
        if (!command.TryGetString("BallName", out var ballName, out error)) return false;
        var gc = gameController ?? GameController.Instance;
        if (!gc.Exists()) { error = "there is no match to spawn into"; return false; }
        if (string.IsNullOrEmpty(info.BallTag)) { error = "parameter \"BallInfo\" has no \"BallTag\""; return false; }
        if (gc.TemplateFor(info.BallTag) == null) { error = $"there is no planet kind \"{info.BallTag}\""; return false; }
        var planet = info.Spawn();
        if (planet == null) { error = $"planet \"{info.BallTag}\" could not be spawned (id {info.Id} is already in play)"; return false; }
        // Counted only once the planet is in play, so that a failed spawn leaves no HUD row that never goes away.
        if (ballName != "MeteoriteBoss" && !gc.multiplayer && !gc.TwoPlayers) gc.awaitsCounter?.Add(ballName);
        if (info.SleepMode == 2 || info.Gravity == 0f)
        {
            var body = planet.GetComponent<PhysicsBody>();
            if (body != null) SleepingObj.Add(body);
        }
        return true;
    }

    private bool SpawnElement(Command command, RunKind run, int position, out string error)
    {
        if (!command.TryGetString("ElemName", out var elemName, out error)) return false;
        switch (elemName)
        {
            case "Star":
            {
                if (!command.TryGetRecord<StarSpawn>("StarSpawn", out var star, out error)) return false;
                if (StarObj != null) star.Spawn(StarObj); else MissingTemplate("star", run, position);
                return true;
            }
            case "BlackHole":
            {
                if (!command.TryGetRecord<BlackHoleSpawn>("BlackHoleSpawn", out var hole, out error)) return false;
                if (BlackHoleObj != null) hole.Spawn(BlackHoleObj); else MissingTemplate("black hole", run, position);
                return true;
            }
            case "Defencer":
            {
                if (!command.TryGetRecord<DefencerSpawn>("DefencerSpawn", out var defencer, out error)) return false;
                if (DefencerObj != null) defencer.Spawn(DefencerObj); else MissingTemplate("defencer", run, position);
                return true;
            }
            default:
                return true;
        }
    }

    private static void MissingTemplate(string what, RunKind run, int position) =>
        LevelLog.Warn($"spawnelem: the match has no {what} template; nothing placed", ("run", RunName(run)), ("index", position));

    /// <summary>Gives every planet waiting in <see cref="SleepingObj"/> its gravity and makes it active; bodies that are gone are passed over.</summary>
    public void DropAll()
    {
        foreach (var body in SleepingObj)
        {
            if (!body.Exists()) continue;
            body.Object.Layer = (int)ColliderLayers.InsideActive;
            var planet = body.GetComponent<Planet>();
            if (planet != null) planet.borderFree = false;
            body.SetSleepMode(SleepMode.NeverSleep);
            body.GravityScale = Planet.DefaultGravity;
        }
        SleepingObj = new List<PhysicsBody>();
    }

    private static bool Fail(Command command, RunKind run, int position, string error)
    {
        LevelLog.Warn($"command {position} \"{command.Name}\" of the {RunName(run)} run: {error}; the run ends here",
            ("command", command.LowerName), ("run", RunName(run)), ("index", position));
        return false;
    }

    internal static string RunName(RunKind run) => run switch
    {
        RunKind.Main => "main",
        RunKind.Loop => "loop",
        RunKind.Event => "event",
        _ => "bonus",
    };
}

/// <summary>Level problems that the match survives: a line on stderr and a "warning" event in the trace.</summary>
internal static class LevelLog
{
    public static void Warn(string message, params (string key, object? value)[] fields)
    {
        EngineLog.Warn(message);
        if (!MatchTrace.Enabled) return;
        var all = new (string key, object? value)[fields.Length + 1];
        all[0] = ("message", message);
        fields.CopyTo(all, 1);
        MatchTrace.Write("warning", all);
    }
}
