using Roadwise.Engine.Storage;

namespace Roadwise.Game.Controls;

/// <summary>
/// How the steering answers the player, chosen on the settings panel and read when a play scene starts:
/// the sensitivity (how far a steering source turns for a given input), the keyboard steering speed (how
/// fast the steering keys move the wheel, the arrows or the emulated tilt) and the pad stick's dead zone.
/// Stored in Prefs with checked ranges: a value outside them counts as the default, logged once.
/// </summary>
public static class SteeringPrefs
{
    public const string SensitivityKey = "steerSensitivity", KeySpeedKey = "keySteerSpeed", DeadZoneKey = "padDeadZone";

    public const float MinSensitivity = 0.5f, MaxSensitivity = 2f, DefaultSensitivity = 1f;
    public const float MinKeySpeed = 0.5f, MaxKeySpeed = 2f, DefaultKeySpeed = 1f;
    public const float MinDeadZone = 0f, MaxDeadZone = 0.5f, DefaultDeadZone = 0.2f;

    /// <summary>A factor on what each steering source makes of its input; 1 is the sources' own response.</summary>
    public static float Sensitivity => Prefs.GetFloat(SensitivityKey, DefaultSensitivity, MinSensitivity, MaxSensitivity);

    /// <summary>A factor on the keys' steering rate; 1 is lock to centre in about 0.3 s.</summary>
    public static float KeySpeed => Prefs.GetFloat(KeySpeedKey, DefaultKeySpeed, MinKeySpeed, MaxKeySpeed);

    /// <summary>The share of the stick's travel either side of centre that steers nothing.</summary>
    public static float DeadZone => Prefs.GetFloat(DeadZoneKey, DefaultDeadZone, MinDeadZone, MaxDeadZone);

    public static void StoreSensitivity(float value) => Prefs.SetFloat(SensitivityKey, Checked(value, MinSensitivity, MaxSensitivity, nameof(Sensitivity)));
    public static void StoreKeySpeed(float value) => Prefs.SetFloat(KeySpeedKey, Checked(value, MinKeySpeed, MaxKeySpeed, nameof(KeySpeed)));
    public static void StoreDeadZone(float value) => Prefs.SetFloat(DeadZoneKey, Checked(value, MinDeadZone, MaxDeadZone, nameof(DeadZone)));

    private static float Checked(float value, float min, float max, string name)
    {
        if (!(value >= min && value <= max)) throw new ArgumentOutOfRangeException(name, value, $"{name} must lie in {min}..{max}");
        return value;
    }

    /// <summary>
    /// The stick past the dead zone, stretched so that steering starts from 0 at its edge instead of jumping to
    /// it, and still reaches full lock at full travel.
    /// </summary>
    public static float ApplyDeadZone(float stick, float deadZone)
    {
        float a = MathF.Abs(stick);
        if (a <= deadZone) return 0f;
        return MathF.CopySign(MathF.Min(1f, (a - deadZone) / (1f - deadZone)), stick);
    }
}
