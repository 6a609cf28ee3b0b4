using Roadwise.Engine.Core;

namespace Roadwise.Engine.Storage;

/// <summary>The one folder everything the game writes lives in: saves, prefs, settings, the log.</summary>
public static class DataFolder
{
    private static readonly object gate = new();
    // Each world has its own folder (tests run side by side, each in a temporary one); one chosen before the
    // world exists (the --data-dir option) is the process's, which every world without its own uses.
    private static readonly WorldStatic<string?> path = new(static () => null);

    /// <summary>$ROADWISE_DATA_DIR, else $XDG_DATA_HOME/roadwise, else ~/.local/share/roadwise.</summary>
    public static string Path
    {
        get
        {
            if (path.Value is { } own) return own;
            lock (gate)
            {
                if (path.ProcessValue == null)
                {
                    var folder = DefaultPath(Environment.GetEnvironmentVariable,
                        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
                    EnsureExists(folder);
                    path.ProcessValue = folder;
                }
                return path.ProcessValue;
            }
        }
    }

    /// <summary>Switches to another folder (the --data-dir option, every test); cached stores reload from it.</summary>
    public static void Use(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
            throw new ArgumentException("The data folder must be a path, not empty.", nameof(folder));
        var full = System.IO.Path.GetFullPath(folder);
        EnsureExists(full);
        lock (gate) path.Value = full;
        Prefs.ResetCache();
        GameSettings.ResetCache();
        SaveGame.ResetState();
    }

    /// <summary>The file a relative identifier such as "Sys/Y2Fy" names inside the folder.</summary>
    public static string Resolve(string identifier)
    {
        if (string.IsNullOrWhiteSpace(identifier))
            throw new ArgumentException("A storage identifier must not be empty.", nameof(identifier));
        if (System.IO.Path.IsPathRooted(identifier) || identifier.Contains(':'))
            throw new ArgumentException($"Storage identifier '{identifier}' is absolute or names a drive; it must be relative to the data folder.", nameof(identifier));
        foreach (var part in identifier.Split('/', '\\'))
        {
            if (part == "..")
                throw new ArgumentException($"Storage identifier '{identifier}' climbs out with '..'; it must stay inside the data folder.", nameof(identifier));
            if (part.Length == 0 || part == ".")
                throw new ArgumentException($"Storage identifier '{identifier}' has an empty or '.' part; every part must be a name.", nameof(identifier));
            if (part.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"Storage identifier '{identifier}' holds a character a file name cannot.", nameof(identifier));
        }

        var root = Path;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, identifier.Replace('\\', '/')));
        // The checks above should make this impossible; it guards the promise that nothing leaves the folder.
        if (!full.StartsWith(System.IO.Path.TrimEndingDirectorySeparator(root) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Storage identifier '{identifier}' leads outside the data folder.", nameof(identifier));
        return full;
    }

    internal static string DefaultPath(Func<string, string?> environment, string home)
    {
        var explicitDir = environment("ROADWISE_DATA_DIR");
        if (!string.IsNullOrEmpty(explicitDir)) return System.IO.Path.GetFullPath(explicitDir);
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "roadwise");
        return System.IO.Path.Combine(home, ".local", "share", "roadwise");
    }

    private static void EnsureExists(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writes into it will fail and say so; the game itself keeps running.
            Log.Error($"cannot create the data folder {folder}: {e.Message}");
        }
    }
}
