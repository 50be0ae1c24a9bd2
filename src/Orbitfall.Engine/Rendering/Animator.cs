namespace Orbitfall.Engine;

/// <summary>
/// The states and transitions an <see cref="Animator"/> plays, built in code. A state has a length in
/// seconds, loops or moves on to a next state at its end, and may apply its look to the object
/// each frame through a callback given the normalised time 0..1.
/// </summary>
public sealed class AnimatorController : ISharedAsset
{
    internal readonly Dictionary<string, State> States = new();
    internal readonly List<Transition> Transitions = new();

    /// <summary>The state an animator enters when it starts.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddState(string name, float length, bool loop = true, Action<Animator, float>? apply = null, string? next = null)
    {
        States[name] = new State(name, Math.Max(0.0001f, length), loop, apply, next);
        DefaultState ??= name;
        return this;
    }

    /// <summary>On the trigger, from a state (or from any state when <paramref name="from"/> is null) to another.</summary>
    public AnimatorController AddTrigger(string? from, string trigger, string to)
    {
        Transitions.Add(new Transition(from, to, trigger, null, 0f, true));
        return this;
    }

    /// <summary>When a float parameter is above (or below) a threshold, from a state (or any) to another.</summary>
    public AnimatorController AddFloatCondition(string? from, string parameter, bool greater, float threshold, string to)
    {
        Transitions.Add(new Transition(from, to, null, parameter, threshold, greater));
        return this;
    }

    public bool HasState(string name) => States.ContainsKey(name);

    internal sealed record State(string Name, float Length, bool Loop, Action<Animator, float>? Apply, string? Next);
    internal sealed record Transition(string? From, string To, string? Trigger, string? Parameter, float Threshold, bool Greater);
}

/// <summary>Plays the states of a controller: play a state, set a trigger or a float, ask for the current state.</summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;
    /// <summary>Advance with real time instead of game time (for menus that run while the game is stopped).</summary>
    public bool UnscaledTime;

    // Room for a trigger from the start: an effect kept for reuse is closed by one without allocating.
    [NotCopied] private readonly HashSet<string> _triggers = new(2);
    // The float parameters, few to an animator (one or two) and read each frame by the states' looks: a short
    // list searched in order is quicker than hashing the name every time.
    [NotCopied] private (string name, float value)[] _floats = new (string, float)[2];
    [NotCopied] private int _floatCount;
    /// <summary>For the states' looks: the part of the object they change every frame and its sprite renderer, kept
    /// while the part stays the same, so a look does not search the part's components every frame.</summary>
    [NotCopied] public Transform? LookPart;
    [NotCopied] public SpriteRenderer? LookSprite;

    [NotCopied] private AnimatorController.State? _current;
    [NotCopied] private float _time;

    /// <summary>Name of the state playing on a layer (only layer 0 exists), or "" before any.</summary>
    public string CurrentStateName(int layer = 0) => _current?.Name ?? "";

    public bool IsInState(string name, int layer = 0) => _current?.Name == name;

    /// <summary>Length in seconds of the state playing now (0 before any).</summary>
    public float CurrentStateLength => _current?.Length ?? 0f;

    /// <summary>Progress through the current state: 0 at its start, 1 at its end (grows past 1 for loops).</summary>
    public float NormalizedTime => _current == null ? 0f : _time / _current.Length;

    /// <summary>Plays a state from a normalised start time (0..1).</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (Controller == null || !Controller.States.TryGetValue(state, out var s))
        {
            EngineLog.Warn($"animator on '{Object.Name}' has no state '{state}'");
            return;
        }
        _current = s;
        _time = Math.Clamp(normalizedTime, 0f, 1f) * s.Length;
        Apply();
    }

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = FindFloat(name);
        if (i >= 0) { _floats[i].value = value; return; }
        if (_floatCount == _floats.Length) Array.Resize(ref _floats, _floats.Length * 2);
        _floats[_floatCount++] = (name, value);
    }

    public float GetFloat(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = FindFloat(name);
        return i >= 0 ? _floats[i].value : 0f;
    }

    private int FindFloat(string name)
    {
        for (int i = 0; i < _floatCount; i++)
            if (string.Equals(_floats[i].name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    protected internal override void Start()
    {
        if (_current == null && Controller?.DefaultState != null) Play(Controller.DefaultState);
    }

    protected internal override void FrameTick()
    {
        if (Controller == null) return;
        if (_current == null) { if (Controller.DefaultState != null) Play(Controller.DefaultState); return; }
        var clock = Clock;
        float dt = (UnscaledTime ? clock.RealDeltaTime : clock.FrameDeltaTime) * Speed;
        _time += dt;
        foreach (var t in Controller.Transitions)
        {
            if (t.From != null && t.From != _current.Name) continue;
            if (t.Trigger != null)
            {
                // Mostly no trigger is set: no name hashed to learn it.
                if (_triggers.Count == 0 || !_triggers.Remove(t.Trigger)) continue;
            }
            else if (t.Parameter != null)
            {
                float v = GetFloat(t.Parameter);
                if (t.Greater ? v <= t.Threshold : v >= t.Threshold) continue;
                if (t.To == _current.Name) continue;
            }
            Play(t.To);
            return;
        }
        if (_time >= _current.Length)
        {
            if (_current.Next != null && Controller.States.ContainsKey(_current.Next)) { Play(_current.Next); return; }
            if (!_current.Loop) _time = _current.Length;
        }
        Apply();
    }

    private void Apply()
    {
        if (_current?.Apply == null) return;
        float t = _current.Loop ? Wrap(_time, _current.Length) / _current.Length : Math.Clamp(_time / _current.Length, 0f, 1f);
        try { _current.Apply(this, t); } catch (Exception e) { EngineLog.Error($"animator state {_current.Name}", e); }
    }

    // The time into a loop's round, as the remainder gives it. In the first two rounds it is the time itself or the
    // time less one length, both exact, so the remainder's slower division is left for loops played longer.
    private static float Wrap(float time, float length)
    {
        if (time >= 0f && time < length) return time;
        if (time >= length && time < 2f * length) return time - length;
        return time % length;
    }
}
