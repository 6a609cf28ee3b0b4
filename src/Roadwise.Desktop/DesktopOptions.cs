using System.Globalization;

namespace Roadwise.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>The frame rate in the menu and in play, over what the game asks for; 0 keeps the game's.</summary>
    public int Fps { get; set; }

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; set; }

    public string? ScreenshotPath { get; set; }
    public string? ScriptPath { get; set; }
    public int? Scene { get; set; }

    /// <summary>A play mode to start in, by name: "career" or "checkpoint" (scene 1, with <see cref="Level"/>), "drift" (scene 2), "stunt" (scene 3).</summary>
    public string? Mode { get; set; }
    public int? Level { get; set; }
    public int? Seed { get; set; }

    /// <summary>Traffic cars a career level keeps around the player, in place of the level's own number.</summary>
    public int? Traffic { get; set; }
    public string? DataDir { get; set; }
    public bool Headless { get; set; }

    /// <summary>The chosen career or checkpoint level is driven by the autopilot, which prints one result line.</summary>
    public bool Autopilot { get; set; }

    /// <summary>Print <see cref="Usage"/> and start nothing.</summary>
    public bool Help { get; set; }

    /// <summary>Frame times of the run written to this file, one per line in milliseconds (the benchmark reads them).</summary>
    public string? FrameTimesPath { get; set; }

    /// <summary>Feeds the game this frame time whatever the real one was, so a run's frames can be compared one by one.</summary>
    public float? FrameTime { get; set; }

    /// <summary>Logs, each frame, where the renderer drew the first part of the object with this tag, and the camera.</summary>
    public string? TraceDrawnTag { get; set; }

    /// <summary>Leaves the window's real focus out, for automated runs sharing one display (a script's focus lines still count).</summary>
    public bool IgnoreFocus { get; set; }

    /// <summary>Draws the meshes nearer ones hide too, to compare a frame with and without leaving them out.</summary>
    public bool DrawHidden { get; set; }

    /// <summary>Draws the UI's icons and shapes from their own textures, not the UI atlas, to compare a frame with and without it.</summary>
    public bool UiWithoutAtlas { get; set; }

    public const string Usage = """
        Roadwise [options]
          --fullscreen            start fullscreen (F11 or Alt+Enter toggles)
          --size WxH              window size (default 1280x720)
          --fps N                 run at N frames per second (overrides the menu's 30 and the setting)
          --frames N              quit after N frames
          --screenshot PATH       save the last frame as PNG
          --script FILE           timed input, e.g. "0.5 keydown W", "2.0 pointer down 640 360"
          --scene I               start in scene I: 0 menu, 1 career, 2 drift lot, 3 stunt park,
                                  4 port, 9 test-drive lot; 100 render check, 101 benchmark city,
                                  102 showroom, 103 overlay check
          --mode career|checkpoint|drift|stunt
                                  the play mode to start in (career and checkpoint play scene 1)
          --level N               the level scene 1 plays (default 1)
          --seed N                seed the random source
          --traffic N             traffic cars in a career level (default: the level's own)
          --data-dir DIR          where saves, prefs, logs and screenshots go
          --headless              no window: fixed frame time, log to the console
          --autopilot             drive the --mode career|checkpoint --level N by the autopilot (in the
                                  window, or with --headless as a new player) and print one line:
                                  "result: career 7 won, reward 730, 84.2 s"; exits 0 on a win
          --frame-times FILE      write each frame's time in ms to FILE
          --frame-time SECONDS    feed the game this frame time instead of the measured one
          --trace-drawn TAG       log where each frame drew the object tagged TAG and the camera
          --ignore-focus          do not pause when the window loses the focus (runs sharing a display)
          --draw-hidden           draw big meshes that nearer ones hide too (to compare frames)
          --ui-without-atlas      draw the UI's icons and shapes from their own textures (to compare frames)
          --help                  show this list
        """;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--fullscreen": o.Fullscreen = true; break;
                case "--headless": o.Headless = true; break;
                case "--ignore-focus": o.IgnoreFocus = true; break;
                case "--draw-hidden": o.DrawHidden = true; break;
                case "--ui-without-atlas": o.UiWithoutAtlas = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--fps": o.Fps = Int(1); break;
                case "--frames": o.Frames = Int(1); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--script": o.ScriptPath = Value(); break;
                case "--scene": o.Scene = Int(0); break;
                case "--seed": o.Seed = Int(int.MinValue); break;
                case "--traffic": o.Traffic = Int(0); break;
                case "--level": o.Level = Int(1); break;
                case "--mode":
                {
                    string v = Value();
                    // Career and checkpoint share scene 1; a later --scene still wins.
                    o.Scene = v switch
                    {
                        "career" or "checkpoint" => 1,
                        "drift" => 2,
                        "stunt" => 3,
                        _ => throw new ArgumentException($"--mode needs career, checkpoint, drift or stunt, not '{v}'"),
                    };
                    o.Mode = v;
                    break;
                }
                case "--data-dir": o.DataDir = Value(); break;
                case "--frame-times": o.FrameTimesPath = Value(); break;
                case "--trace-drawn": o.TraceDrawnTag = Value(); break;
                case "--frame-time":
                {
                    string v = Value();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !(t > 0) || t > 1)
                        throw new ArgumentException($"--frame-time needs seconds between 0 and 1, not '{v}'");
                    o.FrameTime = t;
                    break;
                }
                case "--size":
                {
                    string v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 64 || h < 64)
                        throw new ArgumentException($"--size needs WIDTHxHEIGHT, not '{v}'");
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
