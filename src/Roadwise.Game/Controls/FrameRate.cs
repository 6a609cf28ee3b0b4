using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;

namespace Roadwise.Game.Controls;

/// <summary>
/// The player's frame rate for the play scenes, stored beside the control type: 30, 60, or 0 for the
/// display's own refresh with vertical sync. The menu keeps its own 30.
/// </summary>
public static class FrameRate
{
    public const string PrefKey = "frameRate";
    public const int Low = 30, Standard = 60, Display = 0;
    public const int Default = Standard;

    /// <summary>The stored choice; anything else (a hand-edited file, an older build's value) counts as 60, logged.</summary>
    public static int Stored
    {
        get
        {
            int value = Prefs.GetInt(PrefKey, Default);
            if (value is Low or Standard or Display) return value;
            Log.Info($"frame rate: stored value {value} is not 30, 60 or 0 (display); using {Default}");
            return Default;
        }
    }

    public static void Store(int choice)
    {
        if (choice is not (Low or Standard or Display))
            throw new ArgumentOutOfRangeException(nameof(choice), choice, "frame rate must be 30, 60 or 0 (display)");
        Prefs.SetInt(PrefKey, choice);
    }

    /// <summary>Asks the host for the stored rate; with the display's rate the refresh paces the frames.</summary>
    public static void ApplyToPlay()
    {
        int choice = Stored;
        Application.VSync = choice == Display;
        Application.TargetFrameRate = choice;
    }
}
