namespace Roadwise.Engine.Core;

/// <summary>Process-wide settings the host honours: frame pacing and the quit request.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; 0 or less means as fast as the host allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool VSync { get; set; } = true;

    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void ResetForNewWorld() => QuitRequested = false;
}
