using System.Diagnostics;

namespace Roadwise.Desktop.Tests;

/// <summary>Runs the desktop game as a child process: one window per process, whatever a test does.</summary>
public static class DesktopProcess
{
    public static string RepoRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Roadwise.sln"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    public static bool DisplayAvailable
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public sealed record Result(int ExitCode, string Output);

    public static Result Run(params string[] args) => Run(new RunSettings(), args);

    /// <summary>Where the child runs, what it finds in its environment (null removes a variable) and how long it
    /// may take (a long scripted run drawn by the software renderer on a busy machine needs more than the default).</summary>
    public sealed record RunSettings(string? WorkingDirectory = null, IReadOnlyDictionary<string, string?>? Environment = null, int TimeoutSeconds = 120);

    public static Result Run(RunSettings settings, params string[] args)
    {
        using var p = Start(settings, args, out var stdout, out var stderr);
        if (!p.WaitForExit(settings.TimeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop game did not exit within {settings.TimeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the game and returns at once; its output is collected into the two tasks.</summary>
    public static Process Start(RunSettings settings, IReadOnlyList<string> args, out Task<string> stdout, out Task<string> stderr)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Roadwise.dll");
        var psi = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (settings.WorkingDirectory is not null) psi.WorkingDirectory = settings.WorkingDirectory;
        foreach (var (name, value) in settings.Environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The tests' windows share one display, where each new window takes the focus from the others: that
        // would pause their runs. A test that wants a focus change scripts it.
        if (!args.Contains("--help")) psi.ArgumentList.Add("--ignore-focus");
        var p = Process.Start(psi)!;
        stdout = p.StandardOutput.ReadToEndAsync();
        stderr = p.StandardError.ReadToEndAsync();
        return p;
    }

    public static string TempDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "roadwise-desktop-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>A test that needs a real window; skipped, with the reason shown, only where no display exists at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProcess.DisplayAvailable) Skip = "no display to open a window on (run under xvfb-run, as test.sh does)";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopProcess.DisplayAvailable) Skip = "no display to open a window on (run under xvfb-run, as test.sh does)";
    }
}
