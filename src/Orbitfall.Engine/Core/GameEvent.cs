namespace Orbitfall.Engine;

/// <summary>
/// Shared rules of the events with listeners: raised synchronously in the order listeners were
/// added; adding or removing while raising takes effect from the next raise (the list is copied on
/// write); a listener whose owning scene object or component no longer exists is skipped.
/// </summary>
public abstract class GameEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _listeners = Array.Empty<TDelegate>();

    /// <summary>Number of registered listeners, live or not.</summary>
    public int ListenerCount => _listeners.Length;

    public void AddListener(TDelegate listener)
    {
        var next = new TDelegate[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(TDelegate listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new TDelegate[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<TDelegate>();

    /// <summary>The listeners of this raise: a snapshot, so changes during the raise apply next time.</summary>
    protected TDelegate[] Snapshot => _listeners;

    /// <summary>False for a listener bound to an object that was destroyed.</summary>
    protected static bool IsLive(TDelegate d) => d.Target switch
    {
        Component c => c.Exists(),
        SceneObject o => o.Exists(),
        _ => true,
    };
}

/// <summary>An event with listeners and no argument.</summary>
public class GameEvent : GameEventBase<Action>
{
    public void Raise()
    {
        foreach (var l in Snapshot) if (IsLive(l)) l();
    }
}

/// <summary>An event with listeners and one argument.</summary>
public class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Raise(T value)
    {
        foreach (var l in Snapshot) if (IsLive(l)) l(value);
    }
}

/// <summary>An event with listeners and two arguments.</summary>
public class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b)
    {
        foreach (var l in Snapshot) if (IsLive(l)) l(a, b);
    }
}
