using Roadwise.Driving.Vehicles;
using Roadwise.Game.Controls;
using Roadwise.Game.Drift;

namespace Roadwise.Game.Tests.Driving;

/// <summary>With the drift mode's retuning, every car can be thrown into a slide with the handbrake and held there with keys alone.</summary>
public class DriftHoldTests
{
    /// <summary>The drift mode's retuning of a car.</summary>
    internal static void ApplyDriftTuning(CarOnTheWorld rig) => DriftAddOn.Tune(rig.Vehicle, rig.Body);

    /// <summary>
    /// A keyboard drifter: up to speed, a right flick with the handbrake, then full keys only: counter-steer
    /// when the slide grows too far, steer into the turn when it fades, throttle to keep it going.
    /// Returns the longest stretch the drift scorer would count (faster than 6 m/s, slip over 7 degrees).
    /// </summary>
    internal static float LongestDrift(CarOnTheWorld rig, float seconds = 18f)
        => LongestDrift(rig.Vehicle, rig.Input, () => rig.Step(), seconds);

    internal static float LongestDrift(Vehicle car, CarInput input, Action step, float seconds)
    {
        float run = 0f, longest = 0f, last = 0f, flickAt = -1f;
        for (float t = 0f; t < seconds; t += CarOnTheWorld.Dt)
        {
            float slip = car.SlipAngle;
            float size = MathF.Abs(slip);
            float growth = (size - MathF.Abs(last)) / CarOnTheWorld.Dt;
            last = slip;
            if (flickAt < 0f && car.ForwardSpeed > 12.5f) flickAt = t;
            if (flickAt < 0f)
            {
                input.gas = 1f;
                input.steer = 0f;
            }
            else if (t < flickAt + 0.4f)
            {
                (input.steer, input.handbrake, input.gas) = (1f, 1f, 0f);
            }
            else
            {
                input.handbrake = 0f;
                // Keys only: full counter-steer (towards the slide, here to the left), nothing, or full into the turn.
                float counter = slip < 0f ? -1f : 1f;
                input.steer = size > 25f || size > 15f && growth > 20f ? counter : size < 15f ? -counter : 0f;
                input.gas = size < 45f && car.ForwardSpeed < 15f ? 1f : 0f;
            }
            step();
            bool scoring = car.ForwardSpeed > 6f && MathF.Abs(car.SlipAngle) > 7f;
            run = scoring ? run + CarOnTheWorld.Dt : 0f;
            longest = MathF.Max(longest, run);
        }
        return longest;
    }

    [Theory]
    [MemberData(nameof(CarOnTheWorld.AllCars), MemberType = typeof(CarOnTheWorld))]
    public void EveryCarHoldsAHandbrakeDriftForFiveSecondsOnTheKeys(int index)
    {
        using var rig = new CarOnTheWorld(index);
        rig.Drive(0.5f);
        ApplyDriftTuning(rig);
        float longest = LongestDrift(rig);
        Assert.True(longest >= 5f, $"car {index}: held {longest:F1} s");
    }
}
