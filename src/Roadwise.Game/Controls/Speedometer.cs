using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>
/// The play HUD's speed and gear: the player's car's speed in km/h and D or R, read from the car and the
/// controls each frame. It only reads; nothing in the car knows it is there.
/// </summary>
public sealed class Speedometer : Component
{
    public const int MaxShownKmh = 999;

    // Every reading made once, so a changing speed allocates nothing per frame.
    private static readonly string[] Readings = [.. Enumerable.Range(0, MaxShownKmh + 1).Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    public Controller? controller;
    public Text? speedText;
    public Text? gearText;

    private int shownKmh = -1;
    private bool? shownReverse;

    /// <summary>Whole km/h as shown: the forward speed's size, rounded, so a car rolling back reads its speed too.</summary>
    public static int Kmh(float forwardSpeed)
    {
        float kmh = MathF.Abs(forwardSpeed) * 3.6f;
        return float.IsFinite(kmh) ? (int)MathF.Min(MaxShownKmh, MathF.Round(kmh)) : 0;
    }

    protected override void LateUpdate()
    {
        var car = controller?.targetCar;
        int kmh = car is not null && car.GameObject.IsAlive() ? Kmh(car.ForwardSpeed) : 0;
        if (kmh != shownKmh && speedText is not null)
        {
            shownKmh = kmh;
            speedText.Content = Readings[kmh];
        }
        bool reverse = controller?.gear ?? false;
        if (reverse != shownReverse && gearText is not null)
        {
            shownReverse = reverse;
            gearText.Content = reverse ? "R" : "D";
            gearText.Color = reverse ? ReverseColor : DriveColor;
        }
    }

    public static readonly Color DriveColor = new(0.55f, 0.95f, 0.6f), ReverseColor = new(1f, 0.62f, 0.1f);
}
