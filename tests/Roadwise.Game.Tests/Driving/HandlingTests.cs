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
