using System.Diagnostics;

namespace Roadwise.Engine.Tests.Storage;

/// <summary>
/// A tiny tmpfs mounted for one test, so a full or read-only disk is real. Null where mounting is not
/// allowed (not root, no mount capability); callers then stand in a failing writer.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string Root { get; }

    private SmallDisk(string root) => Root = root;

    /// <summary>Whether this machine lets the tests mount one.</summary>
    public static bool CanMount => canMount.Value;
    private static readonly Lazy<bool> canMount = new(() =>
    {
        using var probe = TryMount(64);
        return probe is not null;
    });

    public static SmallDisk? TryMount(int kilobytes)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var root = Directory.CreateTempSubdirectory("roadwise-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", root)) return new SmallDisk(root);
        Directory.Delete(root);
        return null;
    }

    /// <summary>Fills what is left of the disk with one file.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Root, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) filler.Write(block); }
        catch (IOException) { }
    }

    public void MakeReadOnly()
    {
        if (!Run("mount", "-o", "remount,ro", Root)) throw new InvalidOperationException("cannot remount read-only");
    }

    public void Dispose()
    {
        Run("umount", Root);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    private static bool Run(string command, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
