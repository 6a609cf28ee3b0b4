namespace Roadwise.Engine.Core;

/// <summary>Settings of the running world that the host honours: frame pacing and the quit request.</summary>
public static class Application
{
    private static readonly WorldStatic<int> targetFrameRate = new(static () => 60, worldsStartFromProcessValue: true);
    private static readonly WorldStatic<bool> vSync = new(static () => true, worldsStartFromProcessValue: true);
    private static readonly WorldStatic<bool> quitRequested = new();

    /// <summary>Frames per second the host aims for; 0 or less means as fast as the host allows.</summary>
    public static int TargetFrameRate { get => targetFrameRate.Value; set => targetFrameRate.Value = value; }

    public static bool VSync { get => vSync.Value; set => vSync.Value = value; }

    public static bool QuitRequested => quitRequested.Value;

    public static void Quit() => quitRequested.Value = true;
}
