using Roadwise.Engine.Storage;

namespace Roadwise.Game.Controls;

/// <summary>The player's control type, as stored under "control"; the numbers are the stored values.</summary>
public enum ControlType
{
    LeftWheel = 0,
    Tilt = 1,
    Arrows = 2,
    RightWheel = 3,
}

/// <summary>The one reader of the stored control type; everyone else asks it.</summary>
public static class ControlTypePrefs
{
    public const string Key = "control";

    extension(ControlType)
    {
        public static string PrefKey => Key;

        /// <summary>The volume is stored beside the control type by the same settings panel.</summary>
        public static string MusicPrefKey => "music";

        /// <summary>The stored choice; a value other than 1, 2 or 3, or none, counts as the left wheel.</summary>
        public static ControlType Stored => ControlTypePrefs.FromStored(Prefs.GetInt(Key, (int)ControlType.LeftWheel));

        public static void Store(ControlType type) => Prefs.SetInt(Key, (int)type);
    }

    public static ControlType FromStored(int value) => value switch
    {
        1 => ControlType.Tilt,
        2 => ControlType.Arrows,
        3 => ControlType.RightWheel,
        _ => ControlType.LeftWheel,
    };
}
