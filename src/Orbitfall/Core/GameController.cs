using System.Collections;
using System.Globalization;
using System.Numerics;
using Orbitfall.Engine;
using Orbitfall.Levels;

namespace Orbitfall.Core;

/// <summary>
/// The match state: counters (score, time, lost points, planets in play), the registry of live planets
/// by id, the planet templates by tag, the score pop-up, the one-second clock and the five-second recount.
/// Beside it, program-wide flags and counter events live as static state and survive scene changes.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>An event with listeners that carries one int32: the new value of a counter.</summary>
    public sealed class ProgressEvent : GameEvent<int> { }

    // ---- program-wide state ----

    /// <summary>The match-state object of the current match scene; set when it is created, never cleared.</summary>
    public static GameController? Instance;
    public static LevelController? levelController;
    public static LevelBuilder? levelBuilder;
    /// <summary>Enables the recount of planets: set by a supernova when it has finished, cleared while one is
    /// under way and at every match start (a supernova of an earlier match does not carry into the next).</summary>
    public static bool FinderPermission;
    /// <summary>Whether level command lists may run and spawn, and counter events start their lists.</summary>
    public static bool SpawnPermission;
    /// <summary>Whether random bonus events may start.</summary>
    public static bool BonusPermission;
    /// <summary>Combo-burst flag.</summary>
    public static bool PiceBool;
    /// <summary>The match has ended (game over or win).</summary>
    public static bool GameEnd;
    /// <summary>Raised with the new score after every point.</summary>
    public static readonly ProgressEvent ScoreEvent = new();
    /// <summary>Raised with the new time every second of game time.</summary>
    public static readonly ProgressEvent TimeEvent = new();
    /// <summary>Raised with the new lost points after every lost point.</summary>
    public static readonly ProgressEvent LoseEvent = new();

    // ---- per match ----

    public LevelController? levelControllerScript;
    public LevelBuilder? levelBuilderScript;
    /// <summary>Every planet kind the match may spawn.</summary>
    public List<ObjectTemplate> BallTemplatesList = new();
    [NotCopied] public Dictionary<string, ObjectTemplate> BallTemplates = new();
    /// <summary>Live planets by id.</summary>
    [NotCopied] public Dictionary<int, SceneObject> AllBalls = new();
    public int idCounter = 1;
    /// <summary>The local player's platform.</summary>
    public SceneObject? Player;
    /// <summary>Score pop-up shown for each point.</summary>
    public ObjectTemplate? CountAnim;
    public ObjectTemplate? KillerStartParts;
    public BallCounter? loseCounter;
    public BallCounter? awaitsCounter;
    /// <summary>The score display.</summary>
    public TextWidget? CountText;
    /// <summary>The main camera, for every viewport test of the planets.</summary>
    public Camera? cam;
    public bool multiplayer;
    public bool TwoPlayers;
    /// <summary>Planets in play, not counting a "MeteoriteBoss".</summary>
    public int Balls;
    /// <summary>Whole seconds of game time since the match started.</summary>
    public int Time;
    public int Score;
    public int Lose;
    /// <summary>Every point counts twice.</summary>
    public bool BonusDouble;

    private static readonly WaitSeconds OneSecond = new(1f);
    private static readonly WaitSeconds FiveSeconds = new(5f);

    protected override void OnCreated()
    {
        idCounter = 1;
        AllBalls = new Dictionary<int, SceneObject>();
        BallTemplates = new Dictionary<string, ObjectTemplate>();
        Balls = Time = Score = Lose = 0;
        FinderPermission = false;
        Instance = this;
        levelController = levelControllerScript;
        levelBuilder = levelBuilderScript;
        foreach (var t in BallTemplatesList)
        {
            if (!BallTemplates.TryAdd(t.Tag, t))
                EngineLog.Warn($"two planet templates share the tag \"{t.Tag}\"; the second is ignored");
        }
    }

    /// <summary>Adds points one at a time (twice as many under the double-score bonus), raising the score event for each.</summary>
    public void Adder(int count)
    {
        int n = BonusDouble ? 2 * count : count;
        for (int i = 0; i < n; i++)
        {
            Score += 1;
            if (CountText != null)
            {
                CountText.SetNumber(Score);
                if (CountAnim != null && CountText.Exists()) ShowPopUp();
            }
            if (MatchTrace.Enabled) MatchTrace.Write("point", ("score", Score));
            ScoreEvent.Raise(Score);
        }
    }

    /// <summary>How long a score pop-up shows, in game seconds.</summary>
    public const float PopUpSeconds = 0.6f;

    /// <summary>Most score pop-ups showing at once (they rise over one another from the score display);
    /// a point beyond them restarts the oldest one, so a burst of points never grows the pool.</summary>
    public const int MaxPopUps = 5;

    // Pop-ups that have finished showing wait here, hidden, for the next point: a point costs no new object.
    [NotCopied] private readonly List<PopUpSlot> _popUps = new();

    /// <summary>Shows the score pop-up for the current score over the score display, for <see cref="PopUpSeconds"/>.</summary>
    private void ShowPopUp()
    {
        PopUpSlot? slot = null, oldest = null;
        for (int i = 0; i < _popUps.Count; i++)
        {
            var s = _popUps[i];
            if (!s.Object.Exists()) { _popUps.RemoveAt(i--); continue; }
            if (!s.Object.ActiveSelf) { slot = s; break; }
            if (oldest == null || s.HideAt < oldest.HideAt) oldest = s;
        }
        if (slot == null && (_popUps.Count < MaxPopUps || oldest == null))
        {
            var pop = Scene.Instantiate(CountAnim!, parent: CountText!.Transform);
            slot = pop.AddComponent(new PopUpSlot { Label = pop.GetComponentInChildren<TextWidget>() });
            _popUps.Add(slot);
        }
        else
        {
            // Shown from the start (the oldest one still showing is restarted), the newest over the older ones.
            slot ??= oldest!;
            if (slot.Object.ActiveSelf) slot.Object.SetActive(false);
            slot.Transform.SetAsLastSibling();
        }
        slot.HideAt = Clock.Time + PopUpSeconds;
        slot.Label?.SetNumber(Score);
        slot.Object.SetActive(true);
    }

    /// <summary>Creates a copy of a template at a position with a rotation.</summary>
    public SceneObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        Scene.Instantiate(template, position, Engine.Transform.QuaternionToAngle(rotation));

    /// <summary>The match clock: one tick per second of game time, raising the time event.</summary>
    public IEnumerator TimeTick()
    {
        while (true)
        {
            yield return OneSecond;
            Time += 1;
            TimeEvent.Raise(Time);
        }
    }

    /// <summary>The recount of planets every five seconds while the supernova allows it; ends the match when none is left.
    /// The first recount runs wherever it was started (the level flow starts it); the later ones run on this object.</summary>
    public IEnumerator Finder()
    {
        yield return FiveSeconds;
        Recount();
        if (this.Exists() && Object.ActiveInHierarchy) StartRoutine(LaterRecounts());
    }

    // One routine for all the later recounts rather than a new one every five seconds: nothing is allocated.
    private IEnumerator LaterRecounts()
    {
        while (true)
        {
            yield return FiveSeconds;
            Recount();
        }
    }

    [NotCopied] private readonly List<Planet> _recount = new();

    private void Recount()
    {
        if (!FinderPermission) return;
        AllBalls.Clear();
        int count = 0;
        Scene.FindObjectsOfType(_recount);
        foreach (var p in _recount)
        {
            if (p.Object.IsDestroying) continue;
            AllBalls[p.Id] = p.Object;
            if (p.Object.Tag != "MeteoriteBoss") count++;
        }
        _recount.Clear();
        Balls = count;
        if (Balls <= 0) levelController?.ShowGameOver();
    }

    /// <summary>The next automatic planet id. Ids a level fixed, or that are still in play, are passed over.</summary>
    public int NextId()
    {
        while (idCounter == 0 || AllBalls.ContainsKey(idCounter)) idCounter++;
        return idCounter++;
    }

    /// <summary>The planet template registered for a tag, or null.</summary>
    public ObjectTemplate? TemplateFor(string tag) => BallTemplates.TryGetValue(tag, out var t) ? t : null;
}

/// <summary>One score pop-up of the match state's pool: hides itself when its time is up, ready to show the next point.</summary>
public sealed class PopUpSlot : Component
{
    [NotCopied] public TextWidget? Label;
    /// <summary>Game time at which the pop-up hides.</summary>
    public double HideAt;

    protected override void FrameTick()
    {
        if (Clock.Time + 1e-7 >= HideAt) Object.SetActive(false);
    }
}
