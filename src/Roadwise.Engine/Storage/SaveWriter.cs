using Roadwise.Engine.Core;

namespace Roadwise.Engine.Storage;

/// <summary>
/// Writes saved files whole on a thread of its own, so a save never holds up a frame: the flush to disk can
/// take tens of milliseconds on a busy disk, and sealing a file derives its key on the first save of a run.
/// Per file the last save asked for wins; one asked for while another of the same file is being written is
/// written after it. A read of a file waits for its pending write (<see cref="WaitFor"/>), and the host waits
/// for all of them before the process ends (<see cref="Flush"/>, and once more when the process exits).
/// </summary>
public static class SaveWriter
{
    private sealed class Pending(Func<byte[]> content, string what, Action<Exception> failed)
    {
        public readonly Func<byte[]> Content = content;
        public readonly string What = what;
        public readonly Action<Exception> Failed = failed;
    }

    private static readonly object gate = new();
    private static readonly Dictionary<string, Pending> pending = new(StringComparer.Ordinal);
    private static string? writing;
    private static Thread? worker;
    // Per world and off unless the host turns it on: a headless test reads what it saved straight from the disk.
    private static readonly WorldStatic<bool> inBackground = new(static () => false, worldsStartFromProcessValue: true);

    /// <summary>Whether this world's saves are written on the writer's thread (the desktop game sets it before its world starts).</summary>
    public static bool InBackground { get => inBackground.Value; set => inBackground.Value = value; }

    /// <summary>The value worlds made from now on start with.</summary>
    public static bool InBackgroundForNewWorlds { get => inBackground.ProcessValue; set => inBackground.ProcessValue = value; }

    /// <summary>Files written by the writer's thread so far (tests read it to see a write did not happen inline).</summary>
    public static int BackgroundWrites => Volatile.Read(ref backgroundWrites);
    private static int backgroundWrites;

    /// <summary>
    /// Writes <paramref name="target"/> atomically with what <paramref name="content"/> makes, at once or on the
    /// writer's thread as <see cref="InBackground"/> says. A failure goes to <paramref name="failed"/> (on the
    /// writer's thread when in the background); the previous file stays.
    /// </summary>
    internal static void Write(string target, Func<byte[]> content, string what, Action<Exception> failed)
    {
        if (!InBackground)
        {
            // A queued write of the same file must not land after this one and undo it.
            WaitFor(target);
            WriteNow(target, new Pending(content, what, failed));
            return;
        }
        lock (gate)
        {
            pending[target] = new Pending(content, what, failed);
            if (worker is null)
            {
                worker = new Thread(Drain) { IsBackground = true, Name = "save writer" };
                worker.Start();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until no write of <paramref name="target"/> is queued or running.</summary>
    public static void WaitFor(string target)
    {
        lock (gate)
            while (writing == target || pending.ContainsKey(target)) Monitor.Wait(gate);
    }

    /// <summary>Waits until every queued write is on disk.</summary>
    public static void Flush()
    {
        lock (gate)
            while (writing is not null || pending.Count > 0) Monitor.Wait(gate);
    }

    private static void Drain()
    {
        while (true)
        {
            string target;
            Pending job;
            lock (gate)
            {
                while (pending.Count == 0) Monitor.Wait(gate);
                (target, job) = pending.First();
                pending.Remove(target);
                writing = target;
            }
            try
            {
                WriteNow(target, job);
                Interlocked.Increment(ref backgroundWrites);
            }
            finally
            {
                lock (gate)
                {
                    writing = null;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    private static void WriteNow(string target, Pending job)
    {
        try
        {
            StorageFiles.WriteAtomically(target, job.Content());
        }
        catch (Exception e)
        {
            try { job.Failed(e); }
            catch (Exception again) { Log.Error($"{job.What}: {again.Message}"); }
        }
    }
}
