using System.Globalization;
using Faunaro.Engine.Core;
using Faunaro.Engine.Input;
using Faunaro.Engine.Platform;
using Faunaro.Engine.UI;

namespace Faunaro.Platform;

// Replays user actions, one per line, into the runtime's raw input before each frame:
//   wait S                  let S seconds of program time pass
//   click NAME              press and release the pointer at the centre of the active interface object NAME
//   key KEY S               hold KEY (Space, W, LeftArrow, Escape, Return, F1, 1 ...) for S seconds
//   drag NAME DX DY S       press at NAME's centre, move by (DX, DY) screen pixels (y up) over S seconds, release
//   pinch FACTOR S          a two-finger pinch about the window centre (Ctrl-drag) spreading by FACTOR over S seconds
//   background / foreground the app goes to the background or returns
//   screenshot PATH         save the next drawn frame as PNG
//   scene NAME              load a scene and wait until it is the active one
//   expect NAME             fail unless an active object named NAME exists
//   names                   print every active interface object: name, key, label (and what covers it)
//   quit                    end the program now
// Blank lines and lines starting with # are skipped. Times are program time: the host's frame times,
// which keep running while the app is in the background.
// NOTE: names are resolved when the line runs, so a mistyped name fails there, with its line number.
public sealed class ReplayScript
{
    private readonly List<Step> _steps;
    private readonly string _source;
    private int _index;
    private int _phase;
    private double _clock, _phaseStart;
    private Vector2 _from;

    // One parsed line: the verb's arguments, read and checked once when the script is loaded.
    private abstract record Step(int Line, string Verb);
    private sealed record WaitStep(int Line, float Seconds) : Step(Line, "wait");
    private sealed record ClickStep(int Line, string Name) : Step(Line, "click");
    private sealed record ExpectStep(int Line, string Name) : Step(Line, "expect");
    private sealed record KeyStep(int Line, KeyCode Key, float Seconds) : Step(Line, "key");
    private sealed record DragStep(int Line, string Name, Vector2 Delta, float Seconds) : Step(Line, "drag");
    private sealed record PinchStep(int Line, float Factor, float Seconds) : Step(Line, "pinch");
    private sealed record BackgroundStep(int Line, bool Background) : Step(Line, Background ? "background" : "foreground");
    private sealed record ScreenshotStep(int Line, string Path) : Step(Line, "screenshot");
    private sealed record SceneStep(int Line, string Name) : Step(Line, "scene");
    private sealed record NamesStep(int Line) : Step(Line, "names");
    private sealed record QuitStep(int Line) : Step(Line, "quit");

    // What a parser of one verb sees: the line's number, its words after the verb, the whole line, where it is.
    private readonly record struct ScriptLine(int Number, string Verb, string[] Args, string Text, string Where)
    {
        public void Count(int want, string form)
        {
            if (Args.Length != want) throw new ScriptError($"{Where}: '{Verb}' takes {form}, not '{Text}'");
        }

        // The words after the verb as one text (object names and paths may hold blanks).
        public string Rest(string needs) =>
            Args.Length >= 1 ? string.Join(' ', Args) : throw new ScriptError($"{Where}: '{Verb}' needs {needs}");
    }

    // Every verb, once: how its line is read into a step.
    private static readonly Dictionary<string, Func<ScriptLine, Step>> Verbs = new()
    {
        ["wait"] = l => { l.Count(1, "seconds"); return new WaitStep(l.Number, Seconds(l.Args[0], l.Where)); },
        ["click"] = l => new ClickStep(l.Number, l.Rest("an object name")),
        ["expect"] = l => new ExpectStep(l.Number, l.Rest("an object name")),
        ["key"] = l => { l.Count(2, "a key and seconds"); return new KeyStep(l.Number, KeyOf(l.Args[0], l.Where), Seconds(l.Args[1], l.Where)); },
        ["drag"] = l =>
        {
            l.Count(4, "a name, dx, dy and seconds");
            var delta = new Vector2(Number(l.Args[1], l.Where), Number(l.Args[2], l.Where));
            return new DragStep(l.Number, l.Args[0], delta, Seconds(l.Args[3], l.Where));
        },
        ["pinch"] = l =>
        {
            l.Count(2, "a factor and seconds");
            var factor = Number(l.Args[0], l.Where);
            if (factor <= 0) throw new ScriptError($"{l.Where}: the pinch factor must be positive");
            return new PinchStep(l.Number, factor, Seconds(l.Args[1], l.Where));
        },
        ["background"] = l => { l.Count(0, "nothing"); return new BackgroundStep(l.Number, true); },
        ["foreground"] = l => { l.Count(0, "nothing"); return new BackgroundStep(l.Number, false); },
        ["screenshot"] = l =>
        {
            var path = l.Rest("a path");
            FilePath(path, l.Where);
            return new ScreenshotStep(l.Number, path);
        },
        ["scene"] = l => { l.Count(1, "a scene name"); return new SceneStep(l.Number, l.Args[0]); },
        ["names"] = l => { l.Count(0, "nothing"); return new NamesStep(l.Number); },
        ["quit"] = l => { l.Count(0, "nothing"); return new QuitStep(l.Number); },
    };

    public bool Finished => _index >= _steps.Count;
    public bool QuitRequested { get; private set; }

    /// <summary>Where a <c>names</c> line prints (the program's standard output).</summary>
    public TextWriter Output { get; set; } = TextWriter.Null;

    /// <summary>The background state the script has set (null before any background or foreground line).</summary>
    public bool? ForcedBackground { get; private set; }

    /// <summary>A screenshot the host should write after the frame it has just drawn, or null.</summary>
    public string? PendingScreenshot { get; private set; }

    private ReplayScript(string source, List<Step> steps)
    {
        _source = source;
        _steps = steps;
    }

    /// <summary>The largest script file read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static ReplayScript Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            throw new ScriptError("script " + e.Message);
        }
        return Parse(text, path);
    }

    public static ReplayScript Parse(string text, string source)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        // Nothing is drawn in the background, so a screenshot there could never be taken.
        var background = false;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var verb = parts[0].ToLowerInvariant();
            var where = $"{source}:{i + 1}";
            if (!Verbs.TryGetValue(verb, out var parse)) throw new ScriptError($"{where}: unknown command '{parts[0]}'");
            var step = parse(new ScriptLine(i + 1, verb, parts[1..], line, where));
            if (step is BackgroundStep b) background = b.Background;
            if (step is ScreenshotStep && background)
                throw new ScriptError($"{where}: 'screenshot' while the app is in the background, where nothing is drawn (put 'foreground' before it)");
            steps.Add(step);
        }
        return new ReplayScript(source, steps);
    }

    /// <summary>Where the script stands: the file and line of the step it is on (or of its end).</summary>
    public string Position => _index < _steps.Count ? $"{_source}:{_steps[_index].Line} ('{_steps[_index].Verb}')" : $"{_source}: the end";

    /// <summary>The file and line of the step the script is on ("script.txt:4"), or of its last line at the end.</summary>
    public string Line => _steps.Count == 0 ? _source : $"{_source}:{_steps[Math.Min(_index, _steps.Count - 1)].Line}";

    /// <summary>The host has written <see cref="PendingScreenshot"/>.</summary>
    public void ScreenshotTaken() => PendingScreenshot = null;

    /// <summary>Runs the script up to its next wait; call before each frame with the coming frame's time.</summary>
    public void Advance(GameRuntime rt, float dt)
    {
        _clock += dt;
        var raw = rt.Input.Raw;
        // A window host copies the real mouse and keyboard into the raw input before this call:
        // what the script holds must win, every frame, until the script lets it go.
        _pointer.Reapply(raw);
        while (!Finished && !QuitRequested)
        {
            var step = _steps[_index];
            if (!Run(step, rt, raw)) return;
            _index++;
            _phase = 0;
            _phaseStart = _clock;
        }
    }

    // True when the step is done; false when it waits for later frames.
    private bool Run(Step step, GameRuntime rt, RawInput raw)
    {
        var elapsed = _clock - _phaseStart;
        switch (step)
        {
            case WaitStep s:
                return elapsed >= s.Seconds;
            case ClickStep s:
                if (_phase == 0)
                {
                    _pointer.Move(raw, CentreOf(s, s.Name, rt));
                    _pointer.Button(raw, true);
                    _phase = 1;
                    return false;
                }
                if (_phase == 1) { _pointer.Button(raw, false); _phase = 2; return false; }
                return true;
            case KeyStep s:
                if (_phase == 0) { _pointer.Key(raw, s.Key, true); _phase = 1; _phaseStart = _clock; return false; }
                if (_phase == 1)
                {
                    if (elapsed < s.Seconds) return false;
                    _pointer.Key(raw, s.Key, false);
                    _phase = 2;
                    return false;
                }
                return true;
            case DragStep s:
                return Drag(rt, raw, elapsed, s.Seconds, () => CentreOf(s, s.Name, rt), s.Delta, pinchFactor: null);
            case PinchStep s:
                return Drag(rt, raw, elapsed, s.Seconds, null, Vector2.Zero, s.Factor);
            case BackgroundStep s:
                rt.SetBackground(s.Background);
                ForcedBackground = s.Background;
                return true;
            case ScreenshotStep s:
                if (_phase == 0) { PendingScreenshot = s.Path; _phase = 1; return false; }
                return PendingScreenshot is null;
            case SceneStep s:
                if (_phase == 0)
                {
                    if (rt.Scenes.Registry.IndexOf(s.Name) < 0) throw Fail(s, $"no scene named '{s.Name}'");
                    rt.Scenes.LoadScene(s.Name);
                    _phase = 1;
                    return false;
                }
                return rt.Scenes.ActiveScene.Name == s.Name;
            case ExpectStep s:
                if (rt.Find(s.Name) is null) throw Fail(s, $"expected an active object named '{s.Name}'{Nearest(rt, s.Name)}");
                return true;
            case NamesStep s:
                Output.Write($"# {_source}:{s.Line}: active interface objects in '{rt.Scenes.ActiveScene.Name}'\n{InterfaceNames.Format(InterfaceNames.Collect(rt))}");
                Output.Flush();
                return true;
            case QuitStep:
                QuitRequested = true;
                return true;
        }
        return true;
    }

    // A press that moves and lets go: from an object's centre by a delta, or (a pinch) Ctrl held and a point
    // beside the window centre spreading by a factor.
    private bool Drag(GameRuntime rt, RawInput raw, double elapsed, float seconds, Func<Vector2>? start, Vector2 delta, float? pinchFactor)
    {
        switch (_phase)
        {
            case 0:
                if (pinchFactor is { } factor)
                {
                    var centre = new Vector2(rt.Screen.Width * 0.5f, rt.Screen.Height * 0.5f);
                    var radius = MathF.Min(rt.Screen.Width, rt.Screen.Height) * 0.1f;
                    _from = centre + new Vector2(radius, 0);
                    _pinchDelta = new Vector2(radius * (factor - 1f), 0);
                    _pointer.Key(raw, KeyCode.LeftControl, true);
                }
                else
                {
                    _from = start!();
                    _pinchDelta = delta;
                }
                _pointer.Move(raw, _from);
                _pointer.Button(raw, true);
                _phase = 1;
                _phaseStart = _clock;
                return false;
            case 1:
                var t = seconds <= 0 ? 1f : (float)Math.Clamp(elapsed / seconds, 0, 1);
                _pointer.Move(raw, _from + _pinchDelta * t);
                if (t < 1f) return false;
                _phase = 2;
                return false;
            case 2:
                _pointer.Button(raw, false);
                _phase = 3;
                return false;
            default:
                if (pinchFactor is not null) _pointer.Key(raw, KeyCode.LeftControl, false);
                return true;
        }
    }

    private Vector2 _pinchDelta;
    private readonly ScriptedPointer _pointer = new();

    /// <summary>The pointer and keys the script holds; re-applied before every frame.</summary>
    private sealed class ScriptedPointer
    {
        private readonly HashSet<KeyCode> _keys = new();
        private Vector2? _position;
        private bool _left;

        public void Reapply(RawInput raw)
        {
            if (_position is { } p) raw.MousePosition = p;
            if (_position is not null) raw.LeftButton = _left;
            foreach (var k in _keys) raw.SetKey(k, true);
        }

        public void Move(RawInput raw, Vector2 p) { _position = p; raw.MousePosition = p; }
        public void Button(RawInput raw, bool down) { _left = down; raw.LeftButton = down; }
        public void Key(RawInput raw, KeyCode k, bool down)
        {
            if (down) _keys.Add(k); else _keys.Remove(k);
            raw.SetKey(k, down);
        }
    }

    // The point a click or drag presses: NAME's centre, which must reach NAME (or an object within
    // it or around it) and not something drawn over it, which would take the press instead.
    private Vector2 CentreOf(Step s, string name, GameRuntime rt)
    {
        var go = rt.Find(name) ?? throw Fail(s, $"no active object named '{name}'{Nearest(rt, name)}");
        if (go.Transform is not RectTransform rect) throw Fail(s, $"'{name}' is not an interface object");
        if (InterfaceNames.Cover(rt, go) is { } cover) throw Fail(s, $"'{name}' is covered by '{cover.Name}'");
        return RectUtility.ScreenCenter(rect);
    }

    private static string Nearest(GameRuntime rt, string name) => InterfaceNames.Closest(rt, name) is { Count: > 0 } near
        ? $"; the closest active names are {string.Join(", ", near.Select(n => $"'{n}'"))}"
        : "; a 'names' line lists the active ones";

    private ScriptError Fail(Step s, string what) => new($"{_source}:{s.Line}: {what}");

    private static float Seconds(string text, string where)
    {
        var v = Number(text, where);
        if (v < 0) throw new ScriptError($"{where}: seconds must not be negative, not '{text}'");
        return v;
    }

    private static float Number(string text, string where) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScriptError($"{where}: '{text}' is not a number");

    // A path the screenshot can be written to: no NUL or other character no file name may hold.
    private static void FilePath(string text, string where)
    {
        if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || text.Contains('\0'))
            throw new ScriptError($"{where}: the screenshot path holds a character no path may hold: '{Printable(text)}'");
        try
        {
            Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ScriptError($"{where}: '{Printable(text)}' is not a usable path: {e.Message}");
        }
    }

    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    private static KeyCode KeyOf(string text, string where)
    {
        if (text.Length == 1 && char.IsDigit(text[0])) return KeyCode.Alpha0 + (text[0] - '0');
        // One key by its name: the enum's parser would also take numbers ("-1", "+500") and lists ("W,Escape").
        if (text.Length == 0 || !char.IsAsciiLetter(text[0]) || !text.All(char.IsAsciiLetterOrDigit))
            throw new ScriptError($"{where}: unknown key '{Printable(text)}'");
        if (Enum.TryParse<KeyCode>(text, ignoreCase: true, out var k) && Enum.IsDefined(k) && k is not KeyCode.None and not KeyCode.Count) return k;
        return text.ToLowerInvariant() switch
        {
            "enter" => KeyCode.Return,
            "esc" => KeyCode.Escape,
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "ctrl" => KeyCode.LeftControl,
            "shift" => KeyCode.LeftShift,
            _ => throw new ScriptError($"{where}: unknown key '{text}'"),
        };
    }
}
