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

    private sealed record Step(int Line, string Verb, string[] Args);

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
            var args = parts[1..];
            var n = i + 1;
            string Where() => $"{source}:{n}";
            void Count(int want, string form)
            {
                if (args.Length != want) throw new ScriptError($"{Where()}: '{verb}' takes {form}, not '{line}'");
            }
            switch (verb)
            {
                case "wait": Count(1, "seconds"); Seconds(args[0], Where()); break;
                case "click" or "expect": if (args.Length < 1) throw new ScriptError($"{Where()}: '{verb}' needs an object name"); args = [string.Join(' ', args)]; break;
                case "key": Count(2, "a key and seconds"); KeyOf(args[0], Where()); Seconds(args[1], Where()); break;
                case "drag": Count(4, "a name, dx, dy and seconds"); Number(args[1], Where()); Number(args[2], Where()); Seconds(args[3], Where()); break;
                case "pinch": Count(2, "a factor and seconds"); if (Number(args[0], Where()) <= 0) throw new ScriptError($"{Where()}: the pinch factor must be positive"); Seconds(args[1], Where()); break;
                case "background" or "foreground" or "quit" or "names": Count(0, "nothing"); if (verb != "quit") background = verb == "background"; break;
                case "screenshot":
                    if (args.Length < 1) throw new ScriptError($"{Where()}: 'screenshot' needs a path");
                    args = [string.Join(' ', args)];
                    FilePath(args[0], Where());
                    if (background) throw new ScriptError($"{Where()}: 'screenshot' while the app is in the background, where nothing is drawn (put 'foreground' before it)");
                    break;
                case "scene": Count(1, "a scene name"); break;
                default: throw new ScriptError($"{Where()}: unknown command '{parts[0]}'");
            }
            steps.Add(new Step(n, verb, args));
        }
        return new ReplayScript(source, steps);
    }

    /// <summary>Where the script stands: the file and line of the step it is on (or of its end).</summary>
    public string Position => _index < _steps.Count ? $"{_source}:{_steps[_index].Line} ('{_steps[_index].Verb}')" : $"{_source}: the end";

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
    private bool Run(Step s, GameRuntime rt, RawInput raw)
    {
        var elapsed = _clock - _phaseStart;
        switch (s.Verb)
        {
            case "wait":
                return elapsed >= Seconds(s.Args[0], "");
            case "click":
                if (_phase == 0)
                {
                    _pointer.Move(raw, CentreOf(s, rt));
                    _pointer.Button(raw, true);
                    _phase = 1;
                    return false;
                }
                if (_phase == 1) { _pointer.Button(raw, false); _phase = 2; return false; }
                return true;
            case "key":
                var key = KeyOf(s.Args[0], "");
                if (_phase == 0) { _pointer.Key(raw, key, true); _phase = 1; _phaseStart = _clock; return false; }
                if (_phase == 1)
                {
                    if (elapsed < Seconds(s.Args[1], "")) return false;
                    _pointer.Key(raw, key, false);
                    _phase = 2;
                    return false;
                }
                return true;
            case "drag":
                return Drag(s, rt, raw, elapsed, new Vector2(Number(s.Args[1], ""), Number(s.Args[2], "")), Seconds(s.Args[3], ""), ctrl: false);
            case "pinch":
                return Drag(s, rt, raw, elapsed, Vector2.Zero, Seconds(s.Args[1], ""), ctrl: true);
            case "background":
                rt.SetBackground(true);
                ForcedBackground = true;
                return true;
            case "foreground":
                rt.SetBackground(false);
                ForcedBackground = false;
                return true;
            case "screenshot":
                if (_phase == 0) { PendingScreenshot = s.Args[0]; _phase = 1; return false; }
                return PendingScreenshot is null;
            case "scene":
                if (_phase == 0)
                {
                    if (rt.Scenes.Registry.IndexOf(s.Args[0]) < 0) throw Fail(s, $"no scene named '{s.Args[0]}'");
                    rt.Scenes.LoadScene(s.Args[0]);
                    _phase = 1;
                    return false;
                }
                return rt.Scenes.ActiveScene.Name == s.Args[0];
            case "expect":
                if (rt.Find(s.Args[0]) is null) throw Fail(s, $"expected an active object named '{s.Args[0]}'{Nearest(rt, s.Args[0])}");
                return true;
            case "names":
                Output.Write($"# {_source}:{s.Line}: active interface objects in '{rt.Scenes.ActiveScene.Name}'\n{InterfaceNames.Format(InterfaceNames.Collect(rt))}");
                Output.Flush();
                return true;
            case "quit":
                QuitRequested = true;
                return true;
        }
        return true;
    }

    private bool Drag(Step s, GameRuntime rt, RawInput raw, double elapsed, Vector2 delta, float seconds, bool ctrl)
    {
        switch (_phase)
        {
            case 0:
                if (ctrl)
                {
                    var centre = new Vector2(rt.Screen.Width * 0.5f, rt.Screen.Height * 0.5f);
                    var radius = MathF.Min(rt.Screen.Width, rt.Screen.Height) * 0.1f;
                    var factor = Number(s.Args[0], "");
                    _from = centre + new Vector2(radius, 0);
                    _pinchDelta = new Vector2(radius * (factor - 1f), 0);
                    _pointer.Key(raw, KeyCode.LeftControl, true);
                }
                else
                {
                    _from = CentreOf(s, rt);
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
                if (ctrl) _pointer.Key(raw, KeyCode.LeftControl, false);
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
    private Vector2 CentreOf(Step s, GameRuntime rt)
    {
        var go = rt.Find(s.Args[0]) ?? throw Fail(s, $"no active object named '{s.Args[0]}'{Nearest(rt, s.Args[0])}");
        if (go.Transform is not RectTransform rect) throw Fail(s, $"'{s.Args[0]}' is not an interface object");
        if (InterfaceNames.Cover(rt, go) is { } cover) throw Fail(s, $"'{s.Args[0]}' is covered by '{cover.Name}'");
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
