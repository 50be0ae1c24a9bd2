namespace Orbitfall.Engine;

/// <summary>
/// Shared rules of the events with listeners: raised synchronously in the order listeners were
/// added; adding or removing while raising takes effect from the next raise (the list is copied on
/// write); a listener whose owner no longer exists is skipped.
/// <para>
/// A listener may be added with an owner, a component or a scene object. It is then removed when its
/// owner is destroyed (with its object or its scene), so a listener on an event that lives for the
/// whole run (the match counters, the credits) cannot keep a finished scene alive. A listener given
/// without an owner is owned by the component or object it is bound to, when it is bound to one (a
/// method of a component, or a lambda that uses only the component's own members); a lambda that
/// captures locals has no such target, so code that adds one to a long-lived event names its owner.
/// </para>
/// </summary>
public abstract class GameEventBase<TDelegate> where TDelegate : Delegate
{
    private Registration[] _listeners = Array.Empty<Registration>();

    /// <summary>Number of registered listeners, live or not.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a listener; it is owned by the component or object it is bound to, if any.</summary>
    public void AddListener(TDelegate listener) => Add(listener, listener.Target as Component, listener.Target as SceneObject);

    /// <summary>Adds a listener that is removed when <paramref name="owner"/> is destroyed.</summary>
    public void AddListener(TDelegate listener, Component owner) => Add(listener, owner ?? throw new ArgumentNullException(nameof(owner)), null);

    /// <summary>Adds a listener that is removed when <paramref name="owner"/> (or its scene) is destroyed.</summary>
    public void AddListener(TDelegate listener, SceneObject owner) => Add(listener, null, owner ?? throw new ArgumentNullException(nameof(owner)));

    private void Add(TDelegate listener, Component? component, SceneObject? obj)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // An owner that is already gone would never release it.
        if ((component != null && component.IsDestroyed) || (obj != null && obj.IsDestroyed)) return;
        var r = new Registration(this, listener, component, obj);
        var next = new Registration[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = r;
        _listeners = next;
        var holder = component?.Object ?? obj;
        holder?.AddListenerRegistration(r);
    }

    /// <summary>Removes the first registration of an equal listener.</summary>
    public void RemoveListener(TDelegate listener)
    {
        for (int i = 0; i < _listeners.Length; i++)
        {
            if (!_listeners[i].Listener.Equals(listener)) continue;
            var r = _listeners[i];
            RemoveAt(i);
            r.Detached = true;
            return;
        }
    }

    public void RemoveAllListeners()
    {
        foreach (var r in _listeners) r.Detached = true;
        _listeners = Array.Empty<Registration>();
    }

    private void Remove(Registration r)
    {
        int i = Array.IndexOf(_listeners, r);
        if (i >= 0) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        // An object's own events lose their last listener with it, at every removal: no new empty list for that.
        if (_listeners.Length == 1) { _listeners = Array.Empty<Registration>(); return; }
        var next = new Registration[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    /// <summary>The listeners of this raise: a snapshot, so changes during the raise apply next time.</summary>
    protected Registration[] Snapshot => _listeners;

    /// <summary>One listener with its owner.</summary>
    protected sealed class Registration : IListenerRegistration
    {
        private readonly GameEventBase<TDelegate> _event;
        public readonly TDelegate Listener;
        private readonly Component? _component;
        private readonly SceneObject? _object;

        public Registration(GameEventBase<TDelegate> e, TDelegate listener, Component? component, SceneObject? obj)
        {
            _event = e; Listener = listener; _component = component; _object = obj;
        }

        /// <summary>Already removed from its event.</summary>
        public bool Detached { get; set; }

        public Component? OwnerComponent => _component;

        /// <summary>False once the owner (or, for an unowned listener, the object it is bound to) no longer exists.</summary>
        public bool IsLive
        {
            get
            {
                if (_component != null) return _component.Exists();
                if (_object != null) return _object.Exists();
                return Listener.Target switch
                {
                    Component c => c.Exists(),
                    SceneObject o => o.Exists(),
                    _ => true,
                };
            }
        }

        public void Release()
        {
            if (Detached) return;
            Detached = true;
            _event.Remove(this);
        }
    }
}

/// <summary>A listener registered on an event and owned by a scene object or one of its components.</summary>
internal interface IListenerRegistration
{
    /// <summary>The owning component, or null when the object itself owns the listener.</summary>
    Component? OwnerComponent { get; }
    bool Detached { get; }
    /// <summary>Takes the listener off its event.</summary>
    void Release();
}

/// <summary>An event with listeners and no argument.</summary>
public class GameEvent : GameEventBase<Action>
{
    public void Raise()
    {
        foreach (var l in Snapshot) if (l.IsLive) l.Listener();
    }
}

/// <summary>An event with listeners and one argument.</summary>
public class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Raise(T value)
    {
        foreach (var l in Snapshot) if (l.IsLive) l.Listener(value);
    }
}

/// <summary>An event with listeners and two arguments.</summary>
public class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b)
    {
        foreach (var l in Snapshot) if (l.IsLive) l.Listener(a, b);
    }
}
