using Roadwise.Engine.Core;

namespace Roadwise.Game.Controls;

/// <summary>
/// Steering from the two arrow buttons: a held arrow turns at a fixed rate, a released one returns to centre
/// at the same rate. The flags are static because the buttons' handlers live on the Controller.
/// </summary>
public class ArrowControl : Component
{
    /// <summary>Steering units per second, so full lock takes a third of a second.</summary>
    public const float Rate = 3f;

    /// <summary>The steer-left arrow is held.</summary>
    public static bool right { get => rightFlag.Value; set => rightFlag.Value = value; }
    private static readonly WorldStatic<bool> rightFlag = new();
    /// <summary>Returning to centre after the steer-left arrow was released.</summary>
    public static bool right2 { get => right2Flag.Value; set => right2Flag.Value = value; }
    private static readonly WorldStatic<bool> right2Flag = new();
    /// <summary>The steer-right arrow is held.</summary>
    public static bool left { get => leftFlag.Value; set => leftFlag.Value = value; }
    private static readonly WorldStatic<bool> leftFlag = new();
    /// <summary>Returning to centre after the steer-right arrow was released.</summary>
    public static bool left2 { get => left2Flag.Value; set => left2Flag.Value = value; }
    private static readonly WorldStatic<bool> left2Flag = new();

    public CarInput? vehicleInput;
    public float input;

    /// <summary>The settings' steering sensitivity: the car gets the arrows' value times this, up to full lock.</summary>
    public float sensitivity = 1f;
    /// <summary>The settings' keyboard steering speed, a factor on <see cref="Rate"/>: the keys steer through the arrows.</summary>
    public float speed = 1f;

    protected override void Start()
    {
        right = false;
        left = false;
        vehicleInput = FindObjectOfType<CarInput>();
        sensitivity = SteeringPrefs.Sensitivity;
        speed = SteeringPrefs.KeySpeed;
    }

    protected override void Update()
    {
        if (!vehicleInput.IsAlive()) return;
        float step = Rate * speed * Time.DeltaTime;

        if (right)
        {
            input = MathF.Max(input - step, -1f);
        }
        else if (right2)
        {
            input += step;
            if (input > 0)
            {
                input = 0;
                right2 = false;
            }
        }

        if (left)
        {
            input = MathF.Min(input + step, 1f);
        }
        else if (left2)
        {
            input -= step;
            if (input < 0)
            {
                input = 0;
                left2 = false;
            }
        }

        input = Math.Clamp(input, -1f, 1f);
        vehicleInput.steer = Math.Clamp(input * sensitivity, -1f, 1f);
    }
}
