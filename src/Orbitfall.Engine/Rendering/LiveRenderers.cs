namespace Orbitfall.Engine;

/// <summary>
/// A scene's world renderers that are switched on (enabled, on an active object) and visible, in the order they
/// joined the scene: what the drawing model walks each frame, instead of every renderer the scene holds (pooled
/// effects put away and hidden indicators included, often four times as many). Renderers switch on and off, and
/// are shown and hidden, all match long, so both are recorded in constant time and the list is settled once, when it is next read: the ones switched off
/// are dropped in one pass, the ones switched on are merged in by joining order.
/// </summary>
internal sealed class LiveRenderers
{
    private readonly List<WorldRenderer> _live = new();
    private readonly List<WorldRenderer> _joining = new();
    private int _left;
    private long _joined;
    private int _registered;
    // Sort keys of the renderers joining (a sweep switches on hundreds of pooled bursts at once).
    private long[] _keys = new long[64];

    /// <summary>Every world renderer the scene holds, switched on or not.</summary>
    public int Registered => _registered;

    /// <summary>A renderer joined the scene. The lists make room for it now, so that switching on a pool's
    /// renderers in the middle of play allocates nothing.</summary>
    public void Register(WorldRenderer r)
    {
        r.JoiningOrder = ++_joined;
        r.SwitchedOn = r.Live = r.InLiveList = r.Joining = false;
        _registered++;
        if (_live.Capacity < _registered) _live.Capacity = Math.Max(64, _registered * 2);
        if (_joining.Capacity < _registered) _joining.Capacity = Math.Max(64, _registered * 2);
        if (_keys.Length < _registered) _keys = new long[Math.Max(64, _registered * 2)];
    }

    public void Unregister(WorldRenderer r)
    {
        _registered--;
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

    private void Update(WorldRenderer r)
    {
        bool drawn = r.SwitchedOn && r.Visible;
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

    /// <summary>The renderers switched on, in joining order.</summary>
    public List<WorldRenderer> Settled()
    {
        if (_left > 0)
        {
            // The ones switched off are dropped in one pass that keeps the order, written out rather than handed a
            // predicate: the list runs to thousands and most frames switch something off.
            var live = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_live);
            int k = 0;
            for (int i = 0; i < live.Length; i++)
            {
                var r = live[i];
                if (!r.Live) { r.InLiveList = false; continue; }
                live[k++] = r;
            }
            live[k..].Clear();
            System.Runtime.InteropServices.CollectionsMarshal.SetCount(_live, k);
            _left = 0;
        }
        if (_joining.Count > 0) MergeJoining();
        return _live;
    }

    private void MergeJoining()
    {
        // Drop the ones switched off again before they were merged.
        int k = 0;
        for (int i = 0; i < _joining.Count; i++)
        {
            var r = _joining[i];
            r.Joining = false;
            if (r.Live && !r.InLiveList) _joining[k++] = r;
        }
        _joining.RemoveRange(k, _joining.Count - k);
        if (k == 0) return;
        if (k > 1)
        {
            var keys = _keys.AsSpan(0, k);
            for (int i = 0; i < k; i++) keys[i] = _joining[i].JoiningOrder;
            keys.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_joining));
        }
        int n = _live.Count;
        // New objects join last: the common case appends.
        if (n == 0 || _live[n - 1].JoiningOrder < _joining[0].JoiningOrder)
        {
            _live.AddRange(_joining);
        }
        else
        {
            // Merged from the back, in place.
            for (int i = 0; i < k; i++) _live.Add(null!);
            int a = n - 1, b = k - 1, w = n + k - 1;
            while (b >= 0)
            {
                if (a >= 0 && _live[a].JoiningOrder > _joining[b].JoiningOrder) _live[w--] = _live[a--];
                else _live[w--] = _joining[b--];
            }
        }
        foreach (var r in _joining) r.InLiveList = true;
        _joining.Clear();
    }
}
