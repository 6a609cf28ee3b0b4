namespace Roadwise.Engine.Core;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => (Level == LogLevel.Error ? "[error] " : "[info] ") + Message;
}

/// <summary>
/// The engine log: console, an optional log file, and any number of captures (tests read these). A capture
/// taken in a world sees that world's lines; one taken outside any world sees the lines of its thread.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    [ThreadStatic] private static List<List<LogLine>>? threadCaptures;
    private static StreamWriter? file;

    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        lock (gate)
        {
            if (GameLoop.Current is { } world)
                foreach (var c in world.LogCaptures) c.Add(line);
            if (threadCaptures is { } mine)
                foreach (var c in mine) c.Add(line);
            if (WriteToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line.ToString());
                else Console.WriteLine(line.ToString());
            }
            if (file is not null) WriteToFile(line);
        }
    }

    // A full disk or a vanished folder must not turn a log line into a crash: the file is dropped, once, with
    // a console line saying so, and the log goes on to the console and the captures.
    private static void WriteToFile(LogLine line)
    {
        try
        {
            file!.WriteLine(line.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var broken = file;
            file = null;
            try { broken?.Dispose(); }
            catch (Exception) { } // its buffered line fails again; the file is already given up
            Console.Error.WriteLine($"[error] the log file cannot be written ({e.Message}); logging to the console only");
        }
    }

    /// <summary>Starts collecting lines; dispose the capture to stop.</summary>
    public static LogCapture Capture()
    {
        var owner = GameLoop.Current?.LogCaptures ?? (threadCaptures ??= []);
        var c = new LogCapture(owner);
        lock (gate) owner.Add(c.lines);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (gate) c.owner.Remove(c.lines);
    }

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            var closing = file;
            file = null;
            try { closing?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

public sealed class LogCapture : IDisposable
{
    internal readonly List<LogLine> lines = [];
    internal readonly List<List<LogLine>> owner;

    internal LogCapture(List<List<LogLine>> owner) => this.owner = owner;

    public IReadOnlyList<LogLine> Lines => lines;
    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Infos => lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public void Dispose() => Log.Release(this);
}
