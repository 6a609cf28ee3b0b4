using System.Globalization;
using System.Numerics;
using Roadwise.Engine.Input;

namespace Roadwise.Desktop;

public enum ScriptAction { KeyDown, KeyUp, PointerDown, PointerMove, PointerUp, Acceleration, Screenshot, Quit, Focus, WindowSize, Fullscreen, Layout, WaitScene, DriftDriver }

/// <summary>One timed line of an input script. Positions are in the UI's canvas units (1280x720, y up).</summary>
public readonly record struct ScriptEvent(float Time, ScriptAction Action, Key Key = Key.None, Vector3 Value = default, int PointerId = 0, string? Path = null);

/// <summary>
/// Timed input for automated runs. One event per line, a time in seconds of real time since start, then:
/// <c>keydown W</c>, <c>keyup W</c>, <c>pointer down|move|up X Y [ID]</c> (canvas units of the 1280x720
/// UI, y up from the bottom left),
/// <c>accel X Y Z</c> (device acceleration in g), <c>screenshot PATH</c>, <c>quit</c>, <c>focus lost|gained</c>
/// (as the window losing or regaining the keyboard focus), <c>size W H</c> (resize the window),
/// <c>fullscreen</c> (as F11), <c>layout</c> (log where the driving controls are), <c>scene N</c> (wait until
/// scene N is the active one; later times count from its first frame as if it had come at this line's time),
/// <c>drift on|off</c> (the drift run's car is driven by a keyboard drift driver until switched off).
/// Blank lines and lines starting with # are ignored.
/// </summary>
public sealed class InputScript
{
    private readonly ScriptEvent[] events;
    private int next;

    public InputScript(IEnumerable<ScriptEvent> events) => this.events = [.. events.OrderBy(e => e.Time)];

    public IReadOnlyList<ScriptEvent> Events => events;
    public bool Finished => next >= events.Length;

    public static InputScript Load(string path) => Parse(File.ReadAllLines(path), path);

    public static InputScript Parse(IEnumerable<string> lines, string source = "script")
    {
        var list = new List<ScriptEvent>();
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try
            {
                list.Add(ParseLine(line));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source}:{number}: {e.Message} in '{line}'");
            }
        }
        return new InputScript(list);
    }

    private static ScriptEvent ParseLine(string line)
    {
        var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length < 2) throw new FormatException("expected a time and an action");
        float t = Number(w[0]);
        if (t < 0) throw new FormatException("time must not be negative");
        switch (w[1].ToLowerInvariant())
        {
            case "keydown": return new ScriptEvent(t, ScriptAction.KeyDown, KeyOf(w, 2));
            case "keyup": return new ScriptEvent(t, ScriptAction.KeyUp, KeyOf(w, 2));
            case "pointer":
            {
                if (w.Length < 5) throw new FormatException("pointer needs a phase and X Y");
                var action = w[2].ToLowerInvariant() switch
                {
                    "down" => ScriptAction.PointerDown,
                    "move" => ScriptAction.PointerMove,
                    "up" => ScriptAction.PointerUp,
                    _ => throw new FormatException($"unknown pointer phase '{w[2]}'"),
                };
                int id = w.Length > 5 ? (int)Number(w[5]) : 0;
                return new ScriptEvent(t, action, Value: new Vector3(Number(w[3]), Number(w[4]), 0), PointerId: id);
            }
            case "accel":
                if (w.Length < 5) throw new FormatException("accel needs X Y Z");
                return new ScriptEvent(t, ScriptAction.Acceleration, Value: new Vector3(Number(w[2]), Number(w[3]), Number(w[4])));
            case "screenshot":
                if (w.Length < 3) throw new FormatException("screenshot needs a path");
                return new ScriptEvent(t, ScriptAction.Screenshot, Path: string.Join(' ', w.Skip(2)));
            case "quit": return new ScriptEvent(t, ScriptAction.Quit);
            case "focus":
                if (w.Length < 3 || w[2].ToLowerInvariant() is not ("lost" or "gained")) throw new FormatException("focus needs lost or gained");
                return new ScriptEvent(t, ScriptAction.Focus, Value: new Vector3(w[2].Equals("gained", StringComparison.OrdinalIgnoreCase) ? 1 : 0, 0, 0));
            case "size":
            {
                if (w.Length < 4) throw new FormatException("size needs W H");
                float width = Number(w[2]), height = Number(w[3]);
                if (width < 1 || height < 1 || width > 16384 || height > 16384) throw new FormatException("size must be 1..16384 pixels each way");
                return new ScriptEvent(t, ScriptAction.WindowSize, Value: new Vector3(MathF.Round(width), MathF.Round(height), 0));
            }
            case "fullscreen": return new ScriptEvent(t, ScriptAction.Fullscreen);
            case "layout": return new ScriptEvent(t, ScriptAction.Layout);
            case "scene":
                if (w.Length < 3) throw new FormatException("scene needs a build index");
                return new ScriptEvent(t, ScriptAction.WaitScene, Value: new Vector3(Number(w[2]), 0, 0));
            case "drift":
                if (w.Length < 3 || w[2].ToLowerInvariant() is not ("on" or "off")) throw new FormatException("drift needs on or off");
                return new ScriptEvent(t, ScriptAction.DriftDriver, Value: new Vector3(w[2].Equals("on", StringComparison.OrdinalIgnoreCase) ? 1 : 0, 0, 0));
            default: throw new FormatException($"unknown action '{w[1]}'");
        }
    }

    private static Key KeyOf(string[] w, int i)
    {
        if (w.Length <= i) throw new FormatException("missing key name");
        string name = w[i];
        if (name.Length == 1 && char.IsDigit(name[0])) name = "Digit" + name;
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None) return k;
        throw new FormatException($"unknown key '{w[i]}'");
    }

    private static float Number(string s)
    {
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        throw new FormatException($"'{s}' is not a number");
    }

    /// <summary>Hands every event due by <paramref name="time"/> to <paramref name="apply"/>, in order, once.</summary>
    public void Play(float time, Action<ScriptEvent> apply)
    {
        while (next < events.Length && events[next].Time <= time)
        {
            var e = events[next++];
            apply(e);
            // What follows a wait is timed from the moment it ends.
            if (e.Action == ScriptAction.WaitScene) return;
        }
    }
}
