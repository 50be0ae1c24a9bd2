using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Orbitfall.Engine;

namespace Orbitfall.Core;

/// <summary>A line of an input script that cannot be read; <see cref="Line"/> counts from 1.</summary>
public sealed class InputScriptException(int line, string message) : FormatException($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Timed inputs replayed through the game's real input path, one JSON object a line:
/// <c>{"t": 2.5, "click": "PlayButton"}</c>, <c>{"t": 3, "tap": [270, 100]}</c>,
/// <c>{"t": 4, "drag": {"from": [100, 100], "to": [400, 100], "seconds": 0.5}}</c>, <c>{"t": 5, "key": "Escape"}</c>,
/// <c>{"t": 5.5, "scroll": -2}</c> (mouse-wheel notches, negative towards the player), <c>{"t": 6, "focus": false}</c>, <c>{"t": 7, "minimize": true}</c>, <c>{"t": 8, "close": true}</c>.
/// "t" is seconds since the program started (real time in the window; frames at 60 a second headless).
/// Positions are canvas units (540 × 960, from the bottom-left). Keys are the names of <see cref="Key"/>, or
/// "Pad" and a gamepad button ("PadA", "PadB", "PadStart", "PadDPadUp", …). A click names a widget: it is
/// pressed and released at its centre, one frame apart; a widget that is missing or cannot be used at that
/// moment is a warning in the trace, and the script goes on.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Click, Tap, Drag, Key, Focus, Minimize, Close, Scroll }

    public sealed record Step(double T, Kind Kind, int Line)
    {
        public string Name { get; init; } = "";
        public Vector2 From { get; init; }
        public Vector2 To { get; init; }
        public double Seconds { get; init; }
        /// <summary>Wheel notches of a scroll.</summary>
        public double Notches { get; init; }
        public Key Key { get; init; }
        public PadButton? Pad { get; init; }
        public bool Flag { get; init; }
    }

    private readonly List<Step> _steps;
    private int _next;
    // What is being done over several frames: a press to release, a drag under way, keys to let go.
    private int _releasePointerIn = -1;
    private Step? _drag;
    private double _dragStart;
    private bool _dragArrived;
    private Vector2 _pressAt;
    private readonly List<(Key? key, PadButton? pad)> _heldKeys = new();
    private bool _minimised;

    public InputScript(List<Step> steps)
    {
        _steps = steps;
        _steps.Sort((a, b) => a.T != b.T ? a.T.CompareTo(b.T) : a.Line.CompareTo(b.Line));
    }

    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>The pointer is the script's (a press, a drag): the window leaves the real mouse out.</summary>
    public bool DrivesPointer => _releasePointerIn >= 0 || _drag != null;

    /// <summary>
    /// The script wants the pointer this frame: a gesture is under way or one is due. The autopilot, which holds
    /// the pointer while it steers, stands aside meanwhile, so the script's presses land.
    /// </summary>
    public bool WantsPointer(double now)
    {
        if (DrivesPointer) return true;
        for (int i = _next; i < _steps.Count && _steps[i].T <= now + 1e-9; i++)
            if (_steps[i].Kind is Kind.Click or Kind.Tap or Kind.Drag) return true;
        return false;
    }

    /// <summary>Every step has been played and nothing is held.</summary>
    public bool Finished => _next >= _steps.Count && !DrivesPointer && _heldKeys.Count == 0;

    /// <summary>Reads a script file.</summary>
    public static InputScript Load(string path) => Parse(File.ReadAllLines(path));

    /// <summary>Reads script lines; blank lines are skipped. Throws <see cref="InputScriptException"/> naming the first bad line.</summary>
    public static InputScript Parse(IEnumerable<string> lines)
    {
        var steps = new List<Step>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            if (string.IsNullOrWhiteSpace(raw)) continue;
            steps.Add(ParseLine(raw, n));
        }
        return new InputScript(steps);
    }

    private static readonly string[] Actions = ["click", "tap", "drag", "key", "scroll", "focus", "minimize", "close"];

    private static Step ParseLine(string text, int line)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new InputScriptException(line, $"not a JSON object: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InputScriptException(line, "not a JSON object");
            if (!root.TryGetProperty("t", out var tEl) || tEl.ValueKind != JsonValueKind.Number || !tEl.TryGetDouble(out double t) || !double.IsFinite(t) || t < 0)
                throw new InputScriptException(line, "\"t\" must be a number of seconds, 0 or more");
            string? action = null;
            JsonElement value = default;
            foreach (var member in root.EnumerateObject())
            {
                if (member.NameEquals("t")) continue;
                if (Array.IndexOf(Actions, member.Name) < 0) throw new InputScriptException(line, $"unknown member \"{member.Name}\" (one of {string.Join(", ", Actions)} is expected)");
                if (action != null) throw new InputScriptException(line, $"more than one input (\"{action}\" and \"{member.Name}\")");
                action = member.Name;
                value = member.Value;
            }
            if (action == null) throw new InputScriptException(line, $"no input: one of {string.Join(", ", Actions)} is expected");
            switch (action)
            {
                case "click":
                    if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0) throw new InputScriptException(line, "\"click\" must name a widget");
                    return new Step(t, Kind.Click, line) { Name = value.GetString()! };
                case "tap":
                    return new Step(t, Kind.Tap, line) { From = Point(value, line, "tap") };
                case "drag":
                    return ParseDrag(value, t, line);
                case "key":
                    if (value.ValueKind != JsonValueKind.String) throw new InputScriptException(line, "\"key\" must be a key name");
                    return KeyStep(value.GetString()!, t, line);
                case "scroll":
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double notches) || !double.IsFinite(notches) || Math.Abs(notches) > 1000)
                        throw new InputScriptException(line, "\"scroll\" must be a number of wheel notches from -1000 to 1000 (negative towards the player)");
                    return new Step(t, Kind.Scroll, line) { Notches = notches };
                case "focus":
                    if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new InputScriptException(line, "\"focus\" must be true or false");
                    return new Step(t, Kind.Focus, line) { Flag = value.GetBoolean() };
                case "minimize":
                    return new Step(t, Kind.Minimize, line);
                default:
                    return new Step(t, Kind.Close, line);
            }
        }
    }

    private static Vector2 Point(JsonElement v, int line, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new InputScriptException(line, $"\"{what}\" must be [x, y] in canvas units");
        var x = v[0]; var y = v[1];
        if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number) throw new InputScriptException(line, $"\"{what}\" must be [x, y] in canvas units");
        double px = x.GetDouble(), py = y.GetDouble();
        if (!double.IsFinite(px) || !double.IsFinite(py)) throw new InputScriptException(line, $"\"{what}\" must be finite");
        return new Vector2((float)px, (float)py);
    }

    private static Step ParseDrag(JsonElement v, double t, int line)
    {
        Vector2 from, to;
        double seconds;
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (!v.TryGetProperty("from", out var f) || !v.TryGetProperty("to", out var e))
                throw new InputScriptException(line, "\"drag\" needs \"from\" and \"to\"");
            from = Point(f, line, "from");
            to = Point(e, line, "to");
            seconds = v.TryGetProperty("seconds", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetDouble() : 0.25;
        }
        else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && v[2].ValueKind == JsonValueKind.Number)
        {
            from = Point(v[0], line, "drag");
            to = Point(v[1], line, "drag");
            seconds = v[2].GetDouble();
        }
        else throw new InputScriptException(line, "\"drag\" must be {\"from\": [x, y], \"to\": [x, y], \"seconds\": s} or [[x, y], [x, y], s]");
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > 3600) throw new InputScriptException(line, "a drag's seconds must be from 0 to 3600");
        return new Step(t, Kind.Drag, line) { From = from, To = to, Seconds = seconds };
    }

    private static Step KeyStep(string name, double t, int line)
    {
        if (name.StartsWith("Pad", StringComparison.Ordinal) && Enum.TryParse<PadButton>(name[3..], ignoreCase: false, out var pad) && Enum.IsDefined(pad))
            return new Step(t, Kind.Key, line) { Pad = pad };
        if (Enum.TryParse<Key>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && key != Key.None && !int.TryParse(name, out _))
            return new Step(t, Kind.Key, line) { Key = key };
        throw new InputScriptException(line, $"unknown key \"{name}\" (keys: {string.Join(", ", Enum.GetNames<Key>().Skip(1))}; gamepad: {string.Join(", ", Enum.GetNames<PadButton>().Select(p => "Pad" + p))})");
    }

    /// <summary>
    /// Feeds this frame's inputs into the host; call it before the frame runs (after the window's own input).
    /// <paramref name="now"/> is the script's clock: real seconds since the program started.
    /// </summary>
    public void Drive(GameHost host, double now)
    {
        var input = host.Input;
        // Let go of what the last frame pressed.
        foreach (var (key, pad) in _heldKeys)
        {
            if (key is { } k) input.SetKey(k, false);
            if (pad is { } p) input.SetPadButton(p, false);
        }
        _heldKeys.Clear();
        if (_releasePointerIn == 0)
        {
            // Released where it was pressed, so the press counts as a click.
            input.SetPointer(_pressAt, false);
            _releasePointerIn = -1;
        }
        if (_drag != null)
        {
            if (_dragArrived)
            {
                input.SetPointer(ToField(host, _drag.To), false);
                _drag = null;
            }
            else
            {
                double f = _drag.Seconds <= 0 ? 1 : Math.Clamp((now - _dragStart) / _drag.Seconds, 0, 1);
                input.SetPointer(ToField(host, Vector2.Lerp(_drag.From, _drag.To, (float)f)), true);
                _dragArrived = f >= 1;
            }
        }
        while (_next < _steps.Count && _steps[_next].T <= now + 1e-9)
        {
            // One pointer gesture at a time: a press waits for the last one to end.
            if (_steps[_next].Kind is Kind.Click or Kind.Tap or Kind.Drag)
            {
                if (DrivesPointer) break;
                // A press is the pointer going down: one held (by the autopilot) is let go for a frame first.
                if (input.PointerHeld || input.PointerWasHeld) { input.SetPointer(input.PointerPosition, false); break; }
            }
            Play(host, _steps[_next++], now);
        }
        foreach (var (key, pad) in _heldKeys)
        {
            if (key is { } k) input.SetKey(k, true);
            if (pad is { } p) input.SetPadButton(p, true);
        }
    }

    private void Play(GameHost host, Step step, double now)
    {
        var input = host.Input;
        Trace(step);
        switch (step.Kind)
        {
            case Kind.Click:
            {
                var target = FindWidget(host, step.Name, out string? why);
                if (target == null)
                {
                    Warn($"input script line {step.Line}: cannot click \"{step.Name}\": {why}", step);
                    return;
                }
                Press(input, ToField(host, target.Value));
                return;
            }
            case Kind.Tap:
                Press(input, ToField(host, step.From));
                return;
            case Kind.Drag:
                _drag = step;
                _dragStart = now;
                _dragArrived = false;
                input.SetPointer(ToField(host, step.From), true);
                return;
            case Kind.Key:
                _heldKeys.Add(step.Pad is { } pad ? (null, pad) : (step.Key, null));
                return;
            case Kind.Scroll:
                input.AddScroll((float)step.Notches);
                return;
            case Kind.Focus:
                if (step.Flag && _minimised) { _minimised = false; host.NotifyPause(false); }
                host.NotifyFocus(step.Flag);
                return;
            case Kind.Minimize:
                _minimised = true;
                host.NotifyFocus(false);
                host.NotifyPause(true);
                return;
            default:
                host.NotifyQuit();
                host.RequestQuit();
                return;
        }
    }

    private void Press(InputState input, Vector2 at)
    {
        _pressAt = at;
        input.SetPointer(at, true);
        _releasePointerIn = 0;
    }

    /// <summary>The canvas position of a usable widget by its object name; null (and why) when there is none.</summary>
    public static Vector2? FindWidget(GameHost host, string name, out string? why)
    {
        why = null;
        var scene = host.CurrentScene;
        if (scene == null) { why = "no scene is loaded"; return null; }
        var nav = FocusNavigator.Of(scene);
        Selectable? shown = null;
        foreach (var s in scene.FindObjectsOfType<Selectable>())
        {
            if (s.Object.Name != name) continue;
            shown = s;
            if (!s.IsInteractableNow || (nav != null && !nav.IsReachable(s))) continue;
            var rt = s.Rect;
            if (rt == null) continue;
            return rt.WorldRect.Center;
        }
        why = shown == null ? "there is no such widget on the screen" : "it cannot be used at this moment";
        return null;
    }

    private static Vector2 ToField(GameHost host, Vector2 canvas) =>
        new(canvas.X * host.ScreenSize.X / Canvas.DefaultWidth, canvas.Y * host.ScreenSize.Y / Canvas.DefaultHeight);

    private static void Trace(Step step)
    {
        if (!MatchTrace.Enabled) return;
        string what = step.Kind switch
        {
            Kind.Click => step.Name,
            Kind.Key => step.Pad is { } p ? "Pad" + p : step.Key.ToString(),
            Kind.Tap => string.Format(CultureInfo.InvariantCulture, "{0},{1}", step.From.X, step.From.Y),
            Kind.Drag => string.Format(CultureInfo.InvariantCulture, "{0},{1} -> {2},{3}", step.From.X, step.From.Y, step.To.X, step.To.Y),
            Kind.Focus => step.Flag ? "true" : "false",
            Kind.Scroll => step.Notches.ToString(CultureInfo.InvariantCulture),
            _ => "",
        };
        MatchTrace.Write("input", ("kind", step.Kind.ToString().ToLowerInvariant()), ("value", what), ("line", step.Line));
    }

    private static void Warn(string message, Step step)
    {
        EngineLog.Warn(message);
        if (MatchTrace.Enabled) MatchTrace.Write("warning", ("message", message), ("line", step.Line));
    }
}
