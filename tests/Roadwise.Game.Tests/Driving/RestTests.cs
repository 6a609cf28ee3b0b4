using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Driving;

/// <summary>Every car stopped with the brake or the handbrake stands dead still on the world's ground, flat or on a slope.</summary>
public class RestTests
{
    public static TheoryData<int, float, bool> Cases()
    {
        var data = new TheoryData<int, float, bool>();
        for (int i = 0; i < PlayerCars.Count; i++)
        {
            data.Add(i, 0f, false);
            data.Add(i, 0f, true);
            data.Add(i, -5.71f, false); // a 10 % grade rising ahead
            data.Add(i, -5.71f, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ComesToADeadStopWithinTwoSecondsAndStays(int index, float pitch, bool handbrake)
    {
        using var rig = new CarOnTheWorld(index, pitch);
        // Arrive rolling, as a car does at a finish line, then hold the pedal or the lever.
        rig.Launch(3f);
        if (handbrake) rig.Input.handbrake = 1f;
        else rig.Input.brake = 1f;
        rig.Drive(2f);
        float fastest = 0f;
        for (int i = 0; i < 400; i++)
        {
            rig.Step();
            fastest = MathF.Max(fastest, rig.Body.Velocity.Length());
        }
        Assert.Equal(4, rig.Vehicle.GroundedWheels);
        Assert.True(fastest < 0.005f, $"car {index}: {fastest} m/s at rest, velocity {rig.Body.Velocity}");
    }
}
