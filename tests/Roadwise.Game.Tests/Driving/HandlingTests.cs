using System.Numerics;

namespace Roadwise.Game.Tests.Driving;

/// <summary>The cars driven as a keyboard player drives them, on the world's ground: full key presses, no finesse.</summary>
public class HandlingTests
{
    /// <summary>Holds a speed with the gas, steering from a script of (until second, steer) steps; returns the largest slip.</summary>
    private static float WorstSlip(CarOnTheWorld rig, float kmh, (float until, float steer)[] script, float seconds)
    {
        float speed = kmh / 3.6f;
        rig.Launch(speed);
        float worst = 0f;
        for (float t = 0f; t < seconds; t += CarOnTheWorld.Dt)
        {
            float steer = 0f;
            foreach (var (until, s) in script)
                if (t < until) { steer = s; break; }
            rig.Input.steer = steer;
            rig.Input.gas = rig.Speed < speed ? 1f : 0f;
            rig.Step();
            worst = MathF.Max(worst, MathF.Abs(rig.Vehicle.SlipAngle));
        }
        return worst;
    }

    [Theory]
    [MemberData(nameof(CarOnTheWorld.AllCars), MemberType = typeof(CarOnTheWorld))]
    public void ALaneChangeAt110AndATurnAndStraightenAt90KeepTheSlipUnder15Degrees(int index)
    {
        using (var rig = new CarOnTheWorld(index))
        {
            rig.Drive(0.5f);
            float slip = WorstSlip(rig, 110f, [(0.4f, 1f), (0.8f, -1f), (99f, 0f)], 4f);
            Assert.True(slip < 15f, $"car {index}: lane change at 110 km/h slid to {slip:F1} deg");
        }
        using (var rig = new CarOnTheWorld(index))
        {
            rig.Drive(0.5f);
            float slip = WorstSlip(rig, 90f, [(1.2f, 1f), (99f, 0f)], 4f);
            Assert.True(slip < 15f, $"car {index}: turn at 90 km/h slid to {slip:F1} deg");
        }
    }

    /// <summary>
    /// Holds a speed on the gas with full lock on the keys from a straight run, until the car points a quarter turn
    /// round; returns how far it ran on along its old heading and across it by then: a junction turn's radius.
    /// </summary>
    private static (float along, float across) QuarterTurn(CarOnTheWorld rig, float kmh, float steer)
    {
        float speed = kmh / 3.6f;
        rig.Launch(speed);
        var start = rig.Car.Transform.Position;
        var forward = rig.Car.Transform.Forward;
        var right = rig.Car.Transform.Right;
        for (float t = 0f; t < 10f; t += CarOnTheWorld.Dt)
        {
            rig.Input.steer = steer;
            rig.Input.gas = rig.Speed < speed ? 1f : 0f;
            rig.Step();
            if (Vector3.Dot(rig.Car.Transform.Forward, forward) <= 0f) break;
        }
        var moved = rig.Car.Transform.Position - start;
        return (Vector3.Dot(moved, forward), MathF.Abs(Vector3.Dot(moved, right)));
    }

    // A player expects full lock at city speed to take a junction's corner, not to run into the far lanes.
    [Theory]
    [InlineData(0, 15f, 8f)]
    [InlineData(0, 20f, 9f)]
    [InlineData(0, 25f, 10f)]
    [InlineData(6, 20f, 10f)]   // the heaviest car
    [InlineData(9, 20f, 10f)]   // the fastest
    public void FullLockAtCitySpeedTurnsAJunctionCorner(int index, float kmh, float radius)
    {
        foreach (float steer in new[] { 1f, -1f })
        {
            using var rig = new CarOnTheWorld(index);
            rig.Drive(0.5f);
            var (along, across) = QuarterTurn(rig, kmh, steer);
            Assert.True(along < radius && across < radius,
                $"car {index} at {kmh} km/h, steer {steer}: a quarter turn ran {along:F1} m on and {across:F1} m across");
        }
    }

    [Theory]
    [MemberData(nameof(CarOnTheWorld.AllCars), MemberType = typeof(CarOnTheWorld))]
    public void ReverseRunsOutAtAReverseGearsSpeed(int index)
    {
        using var rig = new CarOnTheWorld(index);
        rig.Drive(0.5f);
        rig.Input.gasBack = 1f;
        rig.Drive(8f);
        float kmh = -rig.Speed * 3.6f;
        Assert.True(kmh is > 24f and < 30f, $"car {index}: {kmh:F1} km/h in reverse");
    }

    [Theory]
    [MemberData(nameof(CarOnTheWorld.AllCars), MemberType = typeof(CarOnTheWorld))]
    public void LiftingOffAt50SlowsTheCarByATwentiethToATenthOfG(int index)
    {
        using var rig = new CarOnTheWorld(index);
        rig.Drive(0.5f);
        rig.Launch(60f / 3.6f);
        rig.Input.gas = 1f;
        while (rig.Speed < 52f / 3.6f) rig.Step();
        while (rig.Speed > 52f / 3.6f) { rig.Input.gas = 0f; rig.Step(); }
        rig.Drive(0.3f); // the pedal has come up and the engine is dragging
        float before = rig.Speed;
        rig.Drive(1f);
        float g = (before - rig.Speed) / 1f / 9.81f;
        Assert.InRange(g, 0.05f, 0.1f);
    }
}
