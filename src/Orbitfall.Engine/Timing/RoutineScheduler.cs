using System.Collections;

namespace Orbitfall.Engine;

/// <summary>
/// Runs timed routines. Starting a routine runs it at once up to its first wait. Routines that
/// wait on frames or time resume in the frame's routine phase, in the order they were started or
/// last resumed; never in the same frame in which they began waiting. A routine belongs to its
/// owner object: stopping that object's routines, deactivating it or destroying it stops them.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameClock _clock;
    private List<Routine> _frame = new(), _spare = new();
    private List<Routine> _physics = new(), _physicsSpare = new();
    private List<Routine> _endOfFrame = new(), _endSpare = new();
    private readonly Dictionary<SceneObject, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private int _count;

    internal RoutineScheduler(GameClock clock) { _clock = clock; }

    /// <summary>Routines currently waiting or running.</summary>
    public int Count => _count;

    /// <summary>Starts a routine owned by an object (null: owned by the host, stopped only explicitly).</summary>
    public Routine Start(IEnumerator steps, SceneObject? owner)
    {
        var r = new Routine(steps, owner);
        if (owner != null && (owner.IsDestroyed || !owner.ActiveInHierarchy))
        {
            EngineLog.Warn($"routine not started: its owner '{owner.Name}' is inactive");
            r.IsDone = true;
            return r;
        }
        if (owner != null)
        {
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Routine>(2);
            list.Add(r);
            owner.RoutineCount = list.Count;
        }
        r.Registered = true;
        r.WaitingSince = _clock.FrameCount;
        _count++;
        Step(r);
        return r;
    }

    /// <summary>Stops one routine; routines waiting for it go on.</summary>
    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.WasStopped = true;
        Finish(r);
    }

    /// <summary>Stops every routine an object owns.</summary>
    public void StopAll(SceneObject owner)
    {
        // Most objects never own a routine: no lookup for them (destroying many objects at once stays cheap).
        if (owner.RoutineCount == 0) return;
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        _byOwner.Remove(owner);
        owner.RoutineCount = 0;
        var stopping = list.ToArray();
        // Mark them all first, so that ending one does not resume another of them that waits for it.
        foreach (var r in stopping) if (!r.IsDone) r.WasStopped = true;
        foreach (var r in stopping) if (!r.IsDone) Finish(r);
    }

    /// <summary>Resumes frame, game-time, real-time and condition waits that are due.</summary>
    internal void RunFramePhase()
    {
        if (_frame.Count == 0) return;
        // The waiting list is compacted in place (the routines still waiting keep their order and are not
        // copied when none left); routines resumed now wait again in the spare list, which goes after them.
        var current = _frame;
        _frame = _spare;
        _frame.Clear();
        long frame = _clock.FrameCount;
        int keep = 0;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.IsDone) continue;
            if (!IsDue(r, frame))
            {
                if (keep != i) current[keep] = r;
                keep++;
                continue;
            }
            Step(r);
        }
        if (keep < current.Count) current.RemoveRange(keep, current.Count - keep);
        if (_frame.Count > 0) current.AddRange(_frame);
        _spare = _frame;
        _spare.Clear();
        _frame = current;
    }

    internal void RunPhysicsPhase()
    {
        if (_physics.Count == 0) return;
        var current = _physics;
        _physics = _physicsSpare;
        _physics.Clear();
        for (int i = 0; i < current.Count; i++)
            if (!current[i].IsDone) Step(current[i]);
        current.Clear();
        _physicsSpare = current;
    }

    internal void RunEndOfFramePhase()
    {
        if (_endOfFrame.Count == 0) return;
        var current = _endOfFrame;
        _endOfFrame = _endSpare;
        _endOfFrame.Clear();
        for (int i = 0; i < current.Count; i++)
            if (!current[i].IsDone) Step(current[i]);
        current.Clear();
        _endSpare = current;
    }

    private bool IsDue(Routine r, long frame)
    {
        if (r.Registered && r.WaitingSince >= frame) return false;
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame: return true;
            case Routine.WaitKind.GameTime: return _clock.Time + 1e-7 >= r.ResumeAt;
            case Routine.WaitKind.RealTime: return _clock.RealTime + 1e-7 >= r.ResumeAt;
            case Routine.WaitKind.Until:
                try { return r.Condition!(); }
                catch (Exception e) { EngineLog.Error("routine condition", e); Finish(r); return false; }
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            bool more;
            try { more = r.Steps.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Error($"routine of '{r.Owner?.Name ?? "host"}'", e);
                Finish(r);
                return;
            }
            if (!more) { Finish(r); return; }
            if (r.IsDone) return; // stopped from inside its own step
            r.WaitingSince = _clock.FrameCount;
            switch (r.Steps.Current)
            {
                case null:
                    Enqueue(r, Routine.WaitKind.NextFrame, _frame);
                    return;
                case WaitSeconds ws:
                    r.ResumeAt = _clock.Time + ws.Duration;
                    Enqueue(r, Routine.WaitKind.GameTime, _frame);
                    return;
                case WaitRealSeconds wr:
                    r.ResumeAt = _clock.RealTime + wr.Duration;
                    Enqueue(r, Routine.WaitKind.RealTime, _frame);
                    return;
                case WaitUntil wu:
                    r.Condition = wu.Condition;
                    Enqueue(r, Routine.WaitKind.Until, _frame);
                    return;
                case WaitPhysicsTick:
                    Enqueue(r, Routine.WaitKind.PhysicsTick, _physics);
                    return;
                case WaitEndOfFrame:
                    Enqueue(r, Routine.WaitKind.EndOfFrame, _endOfFrame);
                    return;
                case Routine child:
                    if (child.IsDone) continue;
                    WaitOn(r, child);
                    return;
                case IEnumerator nested:
                    var sub = Start(nested, r.Owner);
                    if (sub.IsDone) continue;
                    WaitOn(r, sub);
                    return;
                default:
                    Enqueue(r, Routine.WaitKind.NextFrame, _frame);
                    return;
            }
        }
    }

    private static void Enqueue(Routine r, Routine.WaitKind kind, List<Routine> list)
    {
        r.Kind = kind;
        list.Add(r);
    }

    private static void WaitOn(Routine r, Routine child)
    {
        r.Kind = Routine.WaitKind.Routine;
        r.WaitingOn = child;
        (child.Waiters ??= new List<Routine>(1)).Add(r);
    }

    private void Finish(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        if (r.Registered) { r.Registered = false; _count--; }
        r.WaitingOn = null;
        if (r.Owner != null && _byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            r.Owner.RoutineCount = list.Count;
            if (list.Count == 0) _byOwner.Remove(r.Owner);
        }
        var waiters = r.Waiters;
        r.Waiters = null;
        if (waiters == null) return;
        // A routine waiting for this one carries on at once.
        foreach (var w in waiters)
            if (!w.IsDone && !w.WasStopped && w.WaitingOn == r) { w.WaitingOn = null; Step(w); }
    }
}
