using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Roadwise.Engine.Storage;

/// <summary>The file moves storage relies on: replace a file whole, and set a damaged one aside.</summary>
internal static class StorageFiles
{
    private const string TempMarker = ".tmp-";
    private const string AsideMarker = ".damaged-";
    private static int tempCounter;

    /// <summary>Lets a test stand in for a full or failing disk: called with each temporary file before it is written.</summary>
    internal static Action<string>? BeforeWrite { get; set; }

    /// <summary>
    /// Writes through a temporary file of this writer's own next to the target, flushed to disk, renamed into
    /// place, then the folder flushed: a crash, a full disk or a second copy of the game writing the same file
    /// leaves the old file or one complete new one, never half of one. Throws on failure; the old file stays.
    /// </summary>
    public static void WriteAtomically(string target, ReadOnlySpan<byte> content)
    {
        var folder = System.IO.Path.GetDirectoryName(target)!;
        PrepareFolder(folder);
        // A folder where the file belongs would make every save fail; it is moved aside, not deleted.
        if (Directory.Exists(target)) Core.Log.Error($"storage: {target} is a folder where a file belongs; {SetAside(target)}");

        var temp = $"{target}{TempMarker}{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}";
        bool created = false;
        try
        {
            // CreateNew refuses anything already there, a planted link included, so nothing lands outside.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                BeforeWrite?.Invoke(temp);
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            if (created) TryDelete(temp);
            throw;
        }
        FlushFolder(folder);
    }

    /// <summary>Renames what cannot be used (a file or a folder) to "name.damaged-timestamp" and returns the new path.</summary>
    public static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}{AsideMarker}{stamp}";
        // Two failures within a second must not overwrite the first one kept.
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}{AsideMarker}{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>Keeps a damaged file aside and says what happened, for the one log line about it.</summary>
    public static string SetAside(string path)
    {
        try { return "kept it aside as " + System.IO.Path.GetFileName(KeepAside(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "could not move it aside: " + e.Message;
        }
    }

    /// <summary>
    /// The size of what a read would see, through links (a link itself is only as long as its target's name).
    /// A pipe or a device reads as 0: they have no length and a read of one would block or never end.
    /// </summary>
    public static long SizeOf(string file)
    {
        var info = new FileInfo(file);
        if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        return info.Exists ? info.Length : 0;
    }

    /// <summary>The copies of a file kept aside, newest first.</summary>
    public static IEnumerable<string> AsideCopies(string file)
    {
        var folder = System.IO.Path.GetDirectoryName(file)!;
        var prefix = System.IO.Path.GetFileName(file) + AsideMarker;
        string[] found;
        try
        {
            if (!Directory.Exists(folder)) return [];
            found = Directory.GetFiles(folder, prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        // "stamp", "stamp-2", "stamp-10": by stamp, then by the number after it.
        return found.Select(path =>
            {
                var rest = System.IO.Path.GetFileName(path)[prefix.Length..];
                int dash = rest.IndexOf('-');
                int n = dash >= 0 && int.TryParse(rest[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var k) ? k : 1;
                return (path, stamp: dash >= 0 ? rest[..dash] : rest, n);
            })
            .OrderByDescending(c => c.stamp, StringComparer.Ordinal).ThenByDescending(c => c.n)
            .Select(c => c.path);
    }

    /// <summary>
    /// Deletes temporary files a killed writer left next to this file. A file whose writer still runs is left,
    /// since that writer is about to rename it.
    /// </summary>
    public static void RemoveStaleTemporaries(string file)
    {
        var folder = System.IO.Path.GetDirectoryName(file)!;
        var prefix = System.IO.Path.GetFileName(file) + TempMarker;
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var temp in Directory.GetFiles(folder, prefix + "*"))
            {
                var owner = System.IO.Path.GetFileName(temp)[prefix.Length..].Split('-')[0];
                if (int.TryParse(owner, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                    && pid != Environment.ProcessId && IsRunning(pid))
                {
                    continue;
                }

                TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Inside the data folder, a file where a folder of ours belongs ("Sys") is set aside like a damaged save.
    private static void PrepareFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        var root = System.IO.Path.TrimEndingDirectorySeparator(DataFolder.Path);
        if (folder.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            var relative = folder[(root.Length + 1)..].Split(System.IO.Path.DirectorySeparatorChar);
            var path = root;
            foreach (var part in relative)
            {
                path = System.IO.Path.Combine(path, part);
                if (File.Exists(path))
                {
                    Core.Log.Error($"storage: {path} is a file where a folder belongs; {SetAside(path)}");
                    break;
                }
            }
        }
        Directory.CreateDirectory(folder);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    // A rename is durable only once the folder's entry is on disk too. .NET cannot open a folder, so on
    // Unix-likes this asks the C library; elsewhere the rename is left to the file system.
    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            int fd = Native.open(folder, 0);
            if (fd < 0) return;
            // Best effort: a folder that cannot be flushed still holds the renamed file.
            _ = Native.fsync(fd);
            _ = Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", CharSet = CharSet.Ansi, BestFitMapping = false)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync")]
        internal static extern int fsync(int fd);

        [DllImport("libc", EntryPoint = "close")]
        internal static extern int close(int fd);
    }
}
