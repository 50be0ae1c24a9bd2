using System.Collections;
using System.Numerics;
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
    [NotCopied] private int _startingEventLists;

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
        Play(_commands ?? new List<Command>(), forcer, loadFactor, run, new RunBudget { Bonus = run == RunKind.Bonus });

    /// <summary>
    /// Starts a run on the interpreter object (the bonus events' entry); it executes at once up to its first wait.
    /// The run may spawn <see cref="LevelLimits.MaxBonusPlanets"/> planets and place <see cref="LevelLimits.MaxBonusWells"/>
    /// wells; see <see cref="HasRoomForBonus"/>.
    /// </summary>
    public Routine StartProcess(List<Command> _commands, bool forcer, bool loadFactor)
    {
        var budget = new RunBudget { Bonus = true };
        var routine = StartRun(_commands ?? new List<Command>(), forcer, loadFactor, RunKind.Bonus, Object, budget);
        if (!routine.IsDone) _bonusLaunches.Add((routine, budget));
        return routine;
    }

    [NotCopied] private readonly List<(Routine Routine, RunBudget Budget)> _bonusLaunches = new();
    [NotCopied] private readonly List<SceneObject> _bonusPlanets = new();
    [NotCopied] private readonly List<SceneObject> _bonusWells = new();
    [NotCopied] private readonly List<SceneObject> _wells = new();

    /// <summary>
    /// True when one more bonus launch fits: the bonus planets and wells in play, the places the launches still
    /// running may yet fill, and a whole new launch stay within the room kept for bonus events, and within the
    /// field's caps. The field is never made to refuse a bonus event's planet or a level's own.
    /// </summary>
    public bool HasRoomForBonus()
    {
        _bonusLaunches.RemoveAll(static l => l.Routine.IsDone);
        _bonusPlanets.RemoveAll(static o => !o.Exists());
        _bonusWells.RemoveAll(static o => !o.Exists());
        _wells.RemoveAll(static o => !o.Exists());
        int planets = LevelLimits.MaxBonusPlanets, wells = LevelLimits.MaxBonusWells;
        foreach (var (_, budget) in _bonusLaunches)
        {
            planets += LevelLimits.MaxBonusPlanets - budget.Planets;
            wells += LevelLimits.MaxBonusWells - budget.Wells;
        }
        var gc = gameController ?? GameController.Instance;
        int inPlay = gc.Exists() ? gc.AllBalls.Count : 0;
        return _bonusPlanets.Count + planets <= LevelLimits.BonusPlanetRoom && inPlay + planets <= LevelLimits.MaxPlanets
            && _bonusWells.Count + wells <= LevelLimits.BonusWellRoom && _wells.Count + wells <= LevelLimits.MaxWells;
    }

    private Routine StartRun(List<Command> commands, bool forcer, bool loadFactor, RunKind run, SceneObject owner, RunBudget? budget = null)
    {
        var steps = Play(commands, forcer, loadFactor, run, budget ?? new RunBudget { Bonus = run == RunKind.Bonus });
        Routine routine;
        if (run != RunKind.Event) routine = Host.Routines.Start(steps, owner);
        else
        {
            // An event list starts inside a tracker's walk over the event maps and runs at once up to its first wait;
            // an event block it reads meanwhile must not change the map being walked (see the event commands in Execute).
            _startingEventLists++;
            try { routine = Host.Routines.Start(steps, owner); }
            finally { _startingEventLists--; }
        }
        if (!routine.IsDone) _runs.Add((routine, commands));
        return routine;
    }

    [NotCopied] private readonly List<(Routine Routine, List<Command> Commands)> _runs = new();

    /// <summary>
    /// False when nothing the level holds can bring a planet into play any more: no run still going (the main
    /// run, loop bodies, event lists, bonus launches) has a "spawn" or a "bonusturn" in its list, no time event
    /// still to come has one, and no bonus event that spawns can be launched. Score and loss events are not
    /// counted: with no planet in play the score and the losses stand still. The recount ends such a match
    /// when its field is empty, rather than leaving the player before an empty field that never ends.
    /// </summary>
    public bool CanStillSpawn()
    {
        _runs.RemoveAll(static r => r.Routine.IsDone);
        foreach (var (_, commands) in _runs)
            if (Spawns(commands)) return true;
        var gc = gameController ?? GameController.Instance;
        int time = gc.Exists() ? gc.Time : 0;
        foreach (var (_, list) in sTimeEvery)
            if (Spawns(list)) return true;
        foreach (var (key, list) in sTimeOnce)
            if (key > time && Spawns(list)) return true;
        var bonus = bonusController;
        if (GameController.BonusPermission && bonus.Exists() && gc.Exists() && gc.Score > bonus.minBonusScore)
            foreach (var level in bonus.BonusEventsData)
                if (Spawns(level.Commands)) return true;
        return false;
    }

    private static bool Spawns(List<Command> commands)
    {
        foreach (var command in commands)
            if (command.LowerName is CommandNames.Spawn or CommandNames.BonusTurn) return true;
        return false;
    }

    /// <summary>
    /// Starts an event list on the match-state object. A list that never waits (no "wait", "for" or "supernova")
    /// and fits in one frame's share of work is carried out here and now, as its routine would be when it starts,
    /// without making a routine: the lists a level runs every few seconds or points cost nothing.
    /// </summary>
    private void StartEventList(List<Command> commands)
    {
        var owner = MatchStateObject;
        if (!RunsAtOnce(commands) || owner.IsDestroyed || !owner.ActiveInHierarchy)
        {
            StartRun(commands, forcer: false, loadFactor: false, RunKind.Event, owner);
            return;
        }
        if (!GameController.SpawnPermission) return;
        var budget = _spareBudgets.Count > 0 ? _spareBudgets.Pop() : new RunBudget();
        budget.Frame = -1;
        budget.Used = 0;
        budget.Warned = budget.CapWarned = false;
        // As in StartRun: an event block read meanwhile must not change the map the trackers walk.
        _startingEventLists++;
        try
        {
            bool forcer = false;
            for (int position = 0; position < commands.Count; position++)
            {
                Spend(budget);
                if (MatchTrace.Enabled) MatchTrace.Write("command", ("name", commands[position].LowerName), ("run", RunName(RunKind.Event)), ("index", position));
                if (!Execute(commands, ref position, ref forcer, loadFactor: false, RunKind.Event, budget)) break;
            }
        }
        finally
        {
            _startingEventLists--;
            _spareBudgets.Push(budget);
        }
    }

    // Budgets of the event lists carried out at once; a list may set off another (a loss starting the loss lists).
    [NotCopied] private readonly Stack<RunBudget> _spareBudgets = new();

    /// <summary>True when a list has no command that waits and fits in one frame's share of work.</summary>
    private static bool RunsAtOnce(List<Command> commands)
    {
        if (commands.Count > LevelLimits.CommandsPerFrame) return false;
        foreach (var c in commands)
            if (c.Is(CommandNames.Wait) || c.Is(CommandNames.For) || c.Is(CommandNames.Supernova)) return false;
        return true;
    }

    /// <summary>The match-state object, which owns loop bodies and event lists; this object when there is none.</summary>
    private SceneObject MatchStateObject
    {
        get
        {
            var gc = gameController ?? GameController.Instance;
            return gc.Exists() && gc.Object.Scene == Scene && gc.Object.ActiveInHierarchy ? gc.Object : Object;
        }
    }

    /// <summary>
    /// The work a run may do in one frame: the commands it carries out, with those of the loop bodies it waits
    /// for and one for each repetition of a loop. When a frame's share is spent the run goes on in the next frame,
    /// so a level can never hold a frame up however its loops are written.
    /// </summary>
    private sealed class RunBudget
    {
        public long Frame = -1;
        public int Used;
        public bool Warned;
        public bool CapWarned;
        /// <summary>A bonus event's run, with the loop bodies it waits for.</summary>
        public bool Bonus;
        /// <summary>Planets spawned and wells placed by a bonus run so far.</summary>
        public int Planets, Wells;
        public bool BonusCapWarned, WellCapWarned;
    }

    /// <summary>Counts one unit of work; true when this frame's share is already spent and the run must wait for the next frame.</summary>
    private bool Spend(RunBudget budget)
    {
        long frame = Host.Clock.FrameCount;
        if (budget.Frame != frame)
        {
            budget.Frame = frame;
            budget.Used = 0;
        }
        if (budget.Used >= LevelLimits.CommandsPerFrame) return true;
        budget.Used++;
        return false;
    }

    private static void WarnBudget(RunBudget budget, RunKind run, int position)
    {
        if (budget.Warned) return;
        budget.Warned = true;
        LevelLog.Warn($"the {RunName(run)} run carried out {LevelLimits.CommandsPerFrame} commands in one frame without waiting; it goes on in the next frame (command {position})",
            ("run", RunName(run)), ("index", position));
    }

    private IEnumerator Play(List<Command> commands, bool forcer, bool loadFactor, RunKind run, RunBudget budget)
    {
        if (!forcer && !GameController.SpawnPermission) yield break;
        int position = 0;
        while (position < commands.Count)
        {
            while (Spend(budget))
            {
                WarnBudget(budget, run, position);
                yield return null;
            }
            var command = commands[position];
            string name = command.LowerName;
            if (MatchTrace.Enabled) MatchTrace.Write("command", ("name", name), ("run", RunName(run)), ("index", position));
            switch (name)
            {
                case CommandNames.Wait:
                {
                    if (!command.TryGetFloat("Time", out var seconds, out var error)) { Fail(command, run, position, error); yield break; }
                    if (seconds > LevelLimits.Wait.Max)
                    {
                        // Told once per command, as any number out of range: a wait in a loop meets it again and again.
                        WarnOnce(command, $"command {position} \"{command.Name}\" of the {RunName(run)} run: {LevelLimits.Wait.Problem(seconds)}", run, position, Concern.Range);
                        seconds = (float)LevelLimits.Wait.Max;
                    }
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
                        while (Spend(budget))
                        {
                            WarnBudget(budget, run, forAt);
                            yield return null;
                        }
                        // The body shares this run's budget, so a body that never waits still spreads over frames.
                        // A body stopped from outside (its owner's routines stopped) has ended too: the loop goes on with the next one.
                        var bodyRun = StartRun(body, forcer: true, loadFactor: false, RunKind.Loop, MatchStateObject, budget);
                        if (!bodyRun.IsDone) yield return bodyRun;
                    }
                    break;
                }
                default:
                {
                    if (!Execute(commands, ref position, ref forcer, loadFactor, run, budget)) yield break;
                    break;
                }
            }
            position += 1;
        }
    }

    /// <summary>Carries out one command that does not wait; false when the run ends at it.</summary>
    private bool Execute(List<Command> commands, ref int position, ref bool forcer, bool loadFactor, RunKind run, RunBudget budget)
    {
        var command = commands[position];
        string error;
        switch (command.LowerName)
        {
            case CommandNames.Spawn:
                if (!forcer && !GameController.SpawnPermission) return false;
                if (loadFactor) return true;
                if (!SpawnPlanet(command, run, position, budget, out error)) return Fail(command, run, position, error);
                return true;
            case CommandNames.SpawnElem:
                if (!forcer && !GameController.SpawnPermission) return false;
                if (!SpawnElement(command, run, position, budget, out error)) return Fail(command, run, position, error);
                return true;
            case CommandNames.DropAll:
                DropAll();
                return true;
            case CommandNames.BgColor:
            {
                if (!command.TryGetFloat("R", out var r, out error) || !command.TryGetFloat("G", out var g, out error) || !command.TryGetFloat("B", out var b, out error))
                    return Fail(command, run, position, error);
                List<string>? problems = null;
                r = Channel("R", r, ref problems);
                g = Channel("G", g, ref problems);
                b = Channel("B", b, ref problems);
                if (problems != null) WarnOnce(command, $"command {position} \"{command.Name}\" of the {RunName(run)} run: {string.Join("; ", problems)}", run, position, Concern.Range);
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
                ref var target = ref EventMap(command.LowerName, loop);
                // While an event list is being started the trackers may be walking this very map: file the block
                // in a copy, which the trackers use from their next walk on.
                if (_startingEventLists > 0) target = new Dictionary<int, List<Command>>(target);
                if (!EventAdd(commands, ref position, target, loadFactor, out error)) return Fail(command, run, at, error);
                return true;
            }
            default:
                // "endfor", "end" and names the format does not know do nothing.
                return true;
        }
    }

    private ref Dictionary<int, List<Command>> EventMap(string lowerName, bool loop)
    {
        switch (lowerName)
        {
            case CommandNames.ScoreEvent: if (loop) return ref sScoreEvery; return ref sScoreOnce;
            case CommandNames.TimeEvent: if (loop) return ref sTimeEvery; return ref sTimeOnce;
            default: if (loop) return ref sLoseEvery; return ref sLoseOnce;
        }
    }

    /// <summary>A "bgcolor" channel brought into 0..255; a value outside is noted in <paramref name="problems"/>.</summary>
    private static float Channel(string name, float value, ref List<string>? problems)
    {
        var range = LevelLimits.ColorChannel;
        if (range.Contains(value)) return value;
        (problems ??= new List<string>()).Add($"{name} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside the range a level can use ({range.Text}); {range.Fallback} is used instead");
        return Math.Clamp(value, 0f, 255f);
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
        int j = i;
        while (!_commands[j].Is(CommandNames.End))
        {
            j += 1;
            if (j >= _commands.Count)
            {
                error = $"\"{eventCommand.Name}\" has no \"end\" after it";
                return false;
            }
        }
        if (!(loadFactor && startEvent))
        {
            if (targetList.ContainsKey(key))
            {
                error = $"an event list with \"Periodicity\" {key} is already set for \"{eventCommand.Name}\"";
                return false;
            }
            // Each filed list is a copy of its block, and blocks nested in one another copy their tails again:
            // a match keeps a bounded number of filed commands, whatever the file.
            int length = j - i;
            if (_filedCommands + length > LevelLimits.MaxFiledEventCommands)
            {
                error = $"the match already keeps {_filedCommands} commands in its event lists; this block of {length} would pass the {LevelLimits.MaxFiledEventCommands} a match keeps";
                return false;
            }
            _filedCommands += length;
            targetList.Add(key, _commands.GetRange(i + 1, length));
        }
        i = j;
        error = "";
        return true;
    }

    [NotCopied] private long _filedCommands;

    private bool SpawnPlanet(Command command, RunKind run, int position, RunBudget budget, out string error)
    {
        if (!command.TryGetRecord<BallSpawn>("BallInfo", out var info, out error)) return false;
        if (!command.TryGetString("BallName", out var ballName, out error)) return false;
        var gc = gameController ?? GameController.Instance;
        if (!gc.Exists()) { error = "there is no match to spawn into"; return false; }
        if (string.IsNullOrEmpty(info.BallTag)) { error = "parameter \"BallInfo\" has no \"BallTag\""; return false; }
        if (gc.TemplateFor(info.BallTag) == null) { error = $"there is no planet kind \"{info.BallTag}\""; return false; }
        if (gc.AllBalls.Count >= LevelLimits.MaxPlanets)
        {
            // Refused, but the run goes on: the level may well go on with other things while the field is full.
            if (!budget.CapWarned)
            {
                budget.CapWarned = true;
                // A repeating list plays as a new run each time: its refusal is told the first time, not at every play.
                if (_reported.Add((command, Concern.Cap)))
                    LevelLog.Warn($"the {RunName(run)} run tried to spawn a planet while {LevelLimits.MaxPlanets} are in play, the most a match holds; the spawn is refused (command {position}; further refusals of this run, and of this command when it plays again, are not reported)",
                        ("run", RunName(run)), ("index", position));
            }
            return true;
        }
        if (budget.Bonus && budget.Planets >= LevelLimits.MaxBonusPlanets)
        {
            if (!budget.BonusCapWarned)
            {
                budget.BonusCapWarned = true;
                LevelLog.Warn($"the bonus event has spawned {LevelLimits.MaxBonusPlanets} planets, the most one launch spawns; its further spawns are refused (command {position})",
                    ("run", RunName(run)), ("index", position));
            }
            return true;
        }
        KeepInLimits(command, info, gc, run, position, budget);
        if (info.Id != 0 && gc.AllBalls.ContainsKey(info.Id))
        {
            WarnOnce(command, $"command {position} \"{command.Name}\" of the {RunName(run)} run: planet id {info.Id} is already in play; the planet gets the next free id", run, position, Concern.Id);
            info.Id = 0;
        }
        info.SpawnPoint = Spread(info.SpawnPoint, gc, info.BallTag);
        var planet = info.Spawn();
        if (planet == null) { error = $"planet \"{info.BallTag}\" could not be spawned"; return false; }
        if (budget.Bonus)
        {
            budget.Planets++;
            _bonusPlanets.Add(planet);
        }
        // Counted only once the planet is in play, so that a failed spawn leaves no HUD row that never goes away.
        if (ballName != "MeteoriteBoss" && !gc.multiplayer && !gc.TwoPlayers) gc.awaitsCounter?.Add(ballName);
        if (info.SleepMode == 2 || info.Gravity == 0f)
        {
            var body = planet.GetComponent<PhysicsBody>();
            if (body != null) SleepingObj.Add(body);
        }
        return true;
    }

    /// <summary>Replaces every number of a planet spawn that lies outside what a level can use by its default, with one warning per command.</summary>
    private void KeepInLimits(Command command, BallSpawn info, GameController gc, RunKind run, int position, RunBudget budget)
    {
        List<string>? problems = null;
        if (!InRange(info.SpawnPoint, LevelLimits.SpawnPoint, ref problems)) info.SpawnPoint = BallSpawn.DefaultSpawnPoint();
        if (!InRange(info.ForceVec, LevelLimits.ForceVec, ref problems)) info.ForceVec = Vector2.Zero;
        if (!InRange(info.Rotation, LevelLimits.Rotation, ref problems)) info.Rotation = 0;
        if (!InRange(info.Id, LevelLimits.Id, ref problems)) info.Id = 0;
        // A two-player level may pull planets up toward the top player; the linter judges it by its name, and so does
        // the game, whichever scene plays it. A bonus event is no level of its own: it is held to the one-player range.
        bool twoPlayerLevel = !budget.Bonus && (gc.TwoPlayers || gc.multiplayer || LevelController.CheckMode() == LevelMode.Multiplayer);
        if (!InRange(info.Gravity, LevelLimits.GravityFor(twoPlayerLevel), ref problems)) info.Gravity = Planet.DefaultGravity;
        if (!InRange(info.SleepMode, LevelLimits.SleepMode, ref problems)) info.SleepMode = 1;
        Orbitfall.Planets.KindSettings.KeepUsable(info, ref problems);
        if (problems != null) WarnOnce(command, $"command {position} \"{command.Name}\" of the {RunName(run)} run: {string.Join("; ", problems)}", run, position, Concern.Range);
    }

    /// <summary>As <see cref="KeepInLimits"/> for a well or defencer placement; <paramref name="info"/> holds the tuning (Lifetime, Force, PulseForce, MaxDistance) and <paramref name="defaults"/> the record's own defaults.</summary>
    private void KeepWellInLimits(Command command, ref Vector2 point, ref float rotation, float[] info, float[] defaults, RunKind run, int position)
    {
        List<string>? problems = null;
        if (!InRange(point, LevelLimits.SpawnPoint, ref problems)) point = Vector2.Zero;
        if (!InRange(rotation, LevelLimits.Rotation, ref problems)) rotation = 0f;
        for (int i = 0; i < info.Length; i++)
        {
            var range = LevelLimits.WellInfo(WellInfoNames[i])!;
            if (!InRange(info[i], range, ref problems)) info[i] = defaults[i];
        }
        if (problems != null) WarnOnce(command, $"command {position} \"{command.Name}\" of the {RunName(run)} run: {string.Join("; ", problems)}", run, position, Concern.Range);
    }

    private static bool InRange(double value, NumberRange range, ref List<string>? problems)
    {
        if (range.Contains(value)) return true;
        (problems ??= new List<string>()).Add(range.Problem(value));
        return false;
    }

    private static bool InRange(Vector2 value, NumberRange range, ref List<string>? problems)
    {
        if (range.Contains(value.X) && range.Contains(value.Y)) return true;
        (problems ??= new List<string>()).Add(range.Problem(range.Contains(value.X) ? value.Y : value.X));
        return false;
    }

    [NotCopied] private long _spreadFrame = -1;
    [NotCopied] private readonly Dictionary<(int, int), int> _spawnsAt = new();

    /// <summary>
    /// Where a level's planet is placed: its own point, unless planets were already placed at (nearly) that
    /// point in this frame. Bodies that start on top of one another cannot be pushed apart by the physics and
    /// make every step slow, so the second and later ones are set beside and above the first, in rows that
    /// stay inside the field and below its ceiling; when those are full, the next layer sits a third of a
    /// place across, where the physics can part them.
    /// </summary>
    private Vector2 Spread(Vector2 point, GameController gc, string tag)
    {
        long frame = Host.Clock.FrameCount;
        if (_spreadFrame != frame)
        {
            _spreadFrame = frame;
            _spawnsAt.Clear();
        }
        const float cell = 8f, highest = 3000f;
        var key = ((int)MathF.Floor(point.X / cell), (int)MathF.Floor(point.Y / cell));
        _spawnsAt.TryGetValue(key, out int earlier);
        _spawnsAt[key] = earlier + 1;
        if (earlier == 0) return point;

        float radius = gc.TemplateFor(tag)?.GetComponent<CircleCollider>()?.Radius ?? 35f;
        float spacing = 2f * radius + 4f;
        float halfWidth = 250f, top = highest;
        var cam = gc.cam;
        if (cam.Exists())
        {
            var corner = cam!.ViewportToWorld(new Vector3(1f, 1f, 0f));
            var centre = cam.ViewportToWorld(new Vector3(0.5f, 0.5f, 0f));
            halfWidth = MathF.Max(spacing, corner.X - centre.X - spacing / 2f);
            // With two players the top edge loses planets too: the rows stay on the screen.
            if (gc.TwoPlayers || gc.multiplayer) top = corner.Y - spacing;
        }
        int perRow = Math.Max(1, (int)(2f * halfWidth / spacing));
        int rows = Math.Max(1, (int)((top - point.Y) / spacing) + 1);
        int layer = earlier / (perRow * rows), place = earlier % (perRow * rows);
        int row = place / perRow, column = place % perRow;
        // Columns alternate right and left of the point (0, +1, −1, +2, …), then wrap inside the field.
        float offset = (column + 1) / 2 * spacing * (column % 2 == 1 ? 1f : -1f) + layer % 3 * spacing / 3f;
        float x = point.X + offset;
        float width = 2f * halfWidth;
        while (x > halfWidth) x -= width;
        while (x < -halfWidth) x += width;
        return new Vector2(x, point.Y + row * spacing + layer % 3 * spacing / 3f);
    }

    /// <summary>True when one more well may be placed by this run; otherwise the placement is refused, with one warning per run.</summary>
    private bool RoomForWell(Command command, RunBudget budget, RunKind run, int position)
    {
        _wells.RemoveAll(static o => !o.Exists());
        bool atCap = _wells.Count >= LevelLimits.MaxWells;
        string? full = atCap
            ? $"the {RunName(run)} run tried to place a well while {LevelLimits.MaxWells} stars, black holes and defencers are in play, the most a match holds; the placement is refused (command {position}; further refusals of this run, and of this command when it plays again, are not reported)"
            : budget.Bonus && budget.Wells >= LevelLimits.MaxBonusWells
                ? $"the bonus event has placed {LevelLimits.MaxBonusWells} wells, the most one launch places; its further placements are refused (command {position})"
                : null;
        if (full == null) return true;
        if (!budget.WellCapWarned)
        {
            budget.WellCapWarned = true;
            // As for planets: a repeating list's refusal at the match's cap is told the first time it plays, not at every play.
            if (!atCap || _reported.Add((command, Concern.Cap))) LevelLog.Warn(full, ("run", RunName(run)), ("index", position));
        }
        return false;
    }

    private void Placed(SceneObject? well, RunBudget budget)
    {
        if (well == null) return;
        _wells.Add(well);
        if (!budget.Bonus) return;
        budget.Wells++;
        _bonusWells.Add(well);
    }

    private bool SpawnElement(Command command, RunKind run, int position, RunBudget budget, out string error)
    {
        if (!command.TryGetString("ElemName", out var elemName, out error)) return false;
        switch (elemName)
        {
            case "Star":
            {
                if (!command.TryGetRecord<StarSpawn>("StarSpawn", out var star, out error)) return false;
                star.Info ??= new StarInfo();
                var tuning = new[] { star.Info.Lifetime, star.Info.Force, star.Info.PulseForce, star.Info.MaxDistance };
                var usual = new StarInfo();
                KeepWellInLimits(command, ref star.SpawnPoint, ref star.Rotation, tuning, [usual.Lifetime, usual.Force, usual.PulseForce, usual.MaxDistance], run, position);
                (star.Info.Lifetime, star.Info.Force, star.Info.PulseForce, star.Info.MaxDistance) = (tuning[0], tuning[1], tuning[2], tuning[3]);
                if (StarObj == null) MissingTemplate("star", run, position);
                else if (RoomForWell(command, budget, run, position)) Placed(star.Spawn(StarObj), budget);
                return true;
            }
            case "BlackHole":
            {
                if (!command.TryGetRecord<BlackHoleSpawn>("BlackHoleSpawn", out var hole, out error)) return false;
                hole.Info ??= new BlackHoleInfo();
                var tuning = new[] { hole.Info.Lifetime, hole.Info.Force, hole.Info.PulseForce, hole.Info.MaxDistance };
                var usual = new BlackHoleInfo();
                KeepWellInLimits(command, ref hole.SpawnPoint, ref hole.Rotation, tuning, [usual.Lifetime, usual.Force, usual.PulseForce, usual.MaxDistance], run, position);
                (hole.Info.Lifetime, hole.Info.Force, hole.Info.PulseForce, hole.Info.MaxDistance) = (tuning[0], tuning[1], tuning[2], tuning[3]);
                if (BlackHoleObj == null) MissingTemplate("black hole", run, position);
                else if (RoomForWell(command, budget, run, position)) Placed(hole.Spawn(BlackHoleObj), budget);
                return true;
            }
            case "Defencer":
            {
                if (!command.TryGetRecord<DefencerSpawn>("DefencerSpawn", out var defencer, out error)) return false;
                float noTurn = 0f;
                KeepWellInLimits(command, ref defencer.SpawnPoint, ref noTurn, [], [], run, position);
                if (DefencerObj == null) MissingTemplate("defencer", run, position);
                else if (RoomForWell(command, budget, run, position)) Placed(defencer.Spawn(DefencerObj), budget);
                return true;
            }
            default:
                return true;
        }
    }

    private static readonly string[] WellInfoNames = ["Lifetime", "Force", "PulseForce", "MaxDistance"];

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

    /// <summary>Ends the run at a faulty command. Each command is reported once per match: a loop or a repeating event meeting it again says nothing new.</summary>
    private bool Fail(Command command, RunKind run, int position, string error)
    {
        WarnOnce(command, $"command {position} \"{command.Name}\" of the {RunName(run)} run: {error}; the run ends here", run, position, Concern.Failure);
        return false;
    }

    /// <summary>What a warning about a command is about; each is reported once per command and match.</summary>
    private enum Concern { Failure, Range, Id, Cap }

    // Commands are compared by reference: the same command met again in a loop or a repeating list.
    [NotCopied] private readonly HashSet<(Command, Concern)> _reported = new();

    private void WarnOnce(Command command, string message, RunKind run, int position, Concern concern)
    {
        if (!_reported.Add((command, concern))) return;
        LevelLog.Warn(message, ("command", command.LowerName), ("run", RunName(run)), ("index", position));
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
