using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Menus;

/// <summary>
/// Writes the "ui" trace event whenever the window shown or the buttons usable in it change: the window's
/// name and the names of its usable elements, in reading order (the names an input script can click).
/// </summary>
public sealed class UiTrace : Component
{
    public FocusNavigator? Navigator;
    [NotCopied] private Action<FocusNavigator>? _changed;
    [NotCopied] private string _last = "";

    protected override void Start()
    {
        Navigator ??= GetComponent<FocusNavigator>();
        if (Navigator == null) return;
        _changed = Write;
        Navigator.ScopeChanged.AddListener(_changed);
        Write(Navigator);
    }

    private void Write(FocusNavigator nav)
    {
        if (!MatchTrace.Enabled) return;
        var names = new List<string>(nav.Candidates.Count);
        foreach (var s in nav.Candidates) names.Add(s.Object.Name);
        string window = nav.Window?.Object.Name ?? "";
        string key = window + "|" + string.Join(",", names);
        if (key == _last) return;
        _last = key;
        MatchTrace.Write("ui", ("window", window), ("buttons", names));
    }
}
