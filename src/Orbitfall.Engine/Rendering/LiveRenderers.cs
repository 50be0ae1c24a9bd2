namespace Orbitfall.Engine;

/// <summary>
/// A scene's world renderers that are switched on (enabled, on an active object) and visible, trails resting with no
/// point to draw left out, in draw order: by sorting order, then by the order they joined the scene. It is what the
/// drawing model walks each frame, instead of every renderer the scene holds (pooled effects put away, hidden
/// indicators and the trails of slow planets included, often four times as many), and kept in draw order so the
/// drawing model neither sorts it nor reads every renderer's order first.
/// Renderers switch on and off, are shown and hidden, and now and then change their sorting order all match long,
/// so each change is recorded in constant time and the list is settled when it is next read: the ones switched on (or
/// moved) are merged in by their place in draw order; the ones switched off are dropped in one pass once they are an
/// eighth of the list (until then the drawing model passes them), the ones moved or removed from the scene at once.
/// </summary>
internal sealed class LiveRenderers
{
    private readonly List<WorldRenderer> _live = new();
    private readonly List<WorldRenderer> _joining = new();
    // Renderers listed that no longer draw there (switched off, or moving to another place); of them, how many must
    // leave before anything joins: the ones moving, and the ones removed from the scene (whose order nothing
    // watches any more).
    private int _left, _mustLeave;
    private long _joined;
    private int _registered;
    // Draw-order keys of the renderers joining (a sweep switches on hundreds of pooled bursts at once).
    private Int128[] _keys = new Int128[64];

    /// <summary>Every world renderer the scene holds, switched on or not.</summary>
    public int Registered => _registered;

    /// <summary>A renderer joined the scene. The lists make room for it now, so that switching on a pool's
    /// renderers in the middle of play allocates nothing.</summary>
    public void Register(WorldRenderer r)
    {
        r.JoiningOrder = ++_joined;
        r.SwitchedOn = r.Live = r.InLiveList = r.Joining = r.Moved = false;
        _registered++;
        // The list also holds the few switched off since it was last squeezed (up to an eighth of it).
        if (_live.Capacity < _registered + _registered / 4) _live.Capacity = Math.Max(64, _registered * 2);
        if (_joining.Capacity < _registered) _joining.Capacity = Math.Max(64, _registered * 2);
        if (_keys.Length < _registered) _keys = new Int128[Math.Max(64, _registered * 2)];
    }

    public void Unregister(WorldRenderer r)
    {
        _registered--;
        if (r.InLiveList) _mustLeave++;
        SwitchOff(r);
    }

    public void SwitchOn(WorldRenderer r)
    {
        r.SwitchedOn = true;
        Update(r);
    }

    public void SwitchOff(WorldRenderer r)
    {
        r.SwitchedOn = false;
        Update(r);
    }

    /// <summary>A renderer was shown or hidden: only a visible one switched on is drawn.</summary>
    public void VisibilityChanged(WorldRenderer r) => Update(r);

    /// <summary>A renderer's sorting order changed. One in the list leaves its old place and joins again at its new
    /// one when the list is next settled; one not in it finds its place when it joins.</summary>
    public void OrderChanged(WorldRenderer r)
    {
        if (!r.InLiveList || r.Moved) return;
        r.Moved = true;
        _left++;
        _mustLeave++;
        // Queued whether drawn now or not: one switched off and on again before the list settles stays in the
        // list (see Update), and so must find its way back through here.
        if (r.Joining) return;
        r.Joining = true;
        _joining.Add(r);
    }

    /// <summary>A renderer's ticks went idle or woke up: one that draws nothing while idle (a trail at rest) need not
    /// be walked meanwhile.</summary>
    public void TicksIdleChanged(WorldRenderer r) => Update(r);

    private void Update(WorldRenderer r)
    {
        bool drawn = r.SwitchedOn && r.Visible && !(r.TickIdle && r.DrawsNothingWhileIdle);
        if (drawn == r.Live) return;
        r.Live = drawn;
        if (!drawn)
        {
            if (r.InLiveList) _left++;
            return;
        }
        if (r.InLiveList || r.Joining) return;
        r.Joining = true;
        _joining.Add(r);
    }

    /// <summary>The renderers switched on and visible, in draw order, with now and then a few switched off since the
    /// list was last squeezed among them (their <see cref="WorldRenderer.Live"/> is false: the walk passes them).</summary>
    public List<WorldRenderer> Settled()
    {
        // Something leaves the list nearly every frame (a ripple ends, an indicator hides): squeezed out at once, each
        // leaving would cost a pass over every renderer listed. Those that left stay in their places, passed by the
        // walk that draws the list, until they are an eighth of it; one moving to another place goes at once, so that
        // it is never listed twice.
        if (_mustLeave > 0 || (_left > 0 && _left * 8 >= _live.Count))
        {
            // The ones switched off, and the ones moving to another place, are dropped in one pass that keeps the
            // order, written out rather than handed a predicate: the list runs to thousands and most frames switch
            // something off.
            var live = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_live);
            int k = 0;
            for (int i = 0; i < live.Length; i++)
            {
                var r = live[i];
                if (!r.Live || r.Moved) { r.InLiveList = r.Moved = false; continue; }
                live[k++] = r;
            }
            live[k..].Clear();
            System.Runtime.InteropServices.CollectionsMarshal.SetCount(_live, k);
            _left = _mustLeave = 0;
        }
        if (_joining.Count > 0) MergeJoining();
        return _live;
    }

    /// <summary>Where a renderer is drawn: by sorting order, then joining order (unique, so no two keys are equal).</summary>
    private static Int128 Key(WorldRenderer r) => ((Int128)r.SortingOrder << 64) | (Int128)(ulong)r.JoiningOrder;

    private void MergeJoining()
    {
        // Drop the ones switched off again before they were merged.
        var joining = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_joining);
        int k = 0;
        for (int i = 0; i < joining.Length; i++)
        {
            var r = joining[i];
            r.Joining = false;
            if (r.Live && !r.InLiveList) joining[k++] = r;
        }
        _joining.RemoveRange(k, _joining.Count - k);
        if (k == 0) return;
        joining = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_joining);
        var keys = _keys.AsSpan(0, k);
        for (int i = 0; i < k; i++) keys[i] = Key(joining[i]);
        if (k > 1) keys.Sort(joining);
        int n = _live.Count;
        // Joiners that draw after every renderer listed (the topmost layers, or a scene filling up) append.
        if (n == 0 || Key(_live[n - 1]) < keys[0])
        {
            _live.AddRange(_joining);
        }
        else
        {
            // Merged from the back, in place: only the renderers drawn after the first joiner move.
            for (int i = 0; i < k; i++) _live.Add(null!);
            var live = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_live);
            int a = n - 1, b = k - 1, w = n + k - 1;
            while (b >= 0)
            {
                if (a >= 0 && Key(live[a]) > keys[b]) live[w--] = live[a--];
                else live[w--] = joining[b--];
            }
        }
        foreach (var r in joining) r.InLiveList = true;
        _joining.Clear();
    }
}
