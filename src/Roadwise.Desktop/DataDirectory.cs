namespace Roadwise.Desktop;

/// <summary>Where the game keeps what it writes, as the storage layer resolves it.</summary>
public static class DataDirectory
{
    public const string Variable = "ROADWISE_DATA_DIR";

    /// <summary>Points the storage layer at <paramref name="dir"/> for this process.</summary>
    public static void Use(string dir)
    {
        var full = System.IO.Path.GetFullPath(dir);
        Directory.CreateDirectory(full);
        Environment.SetEnvironmentVariable(Variable, full);
    }

    public static string Path
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(Variable);
            if (!string.IsNullOrEmpty(env)) return env;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg)) return System.IO.Path.Combine(xdg, "roadwise");
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "roadwise");
        }
    }
}
