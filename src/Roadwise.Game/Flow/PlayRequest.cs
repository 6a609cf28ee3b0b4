using Roadwise.Engine.Core;

namespace Roadwise.Game.Flow;

/// <summary>
/// What the command line asks the career and checkpoint scene to play when it is opened directly: given
/// before the world exists, taken by the first build of the scene and then gone.
/// </summary>
public static class PlayRequest
{
    private static readonly WorldStatic<(GameType Mode, int Level)?> requested = new(static () => null, worldsStartFromProcessValue: true);

    public static void Set(GameType mode, int level) => requested.ProcessValue = (mode, level);

    /// <summary>For this world only (a test's).</summary>
    public static void SetHere(GameType mode, int level) => requested.Value = (mode, level);

    public static (GameType Mode, int Level)? Take()
    {
        var r = requested.Value;
        requested.Value = null;
        return r;
    }
}
