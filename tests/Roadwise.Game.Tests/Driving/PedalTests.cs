namespace Roadwise.Game.Tests.Driving;

public class PedalTests
{
    [Fact]
    public void APedalPressedInAFrameDrivesTheTyresInThatFramesFirstFixedStep()
    {
        // The car builder adds the car model before CarInput; the declared order must still put the relay first.
        using var rig = new CarOnTheWorld(4);
        rig.Drive(1f);
        rig.Input.gas = 1f;
        rig.Step();
        Assert.All(rig.Vehicle.Wheels, w => Assert.True(!w.IsDriven || w.DriveForce > 0f, $"{w.Name}: {w.DriveForce} N"));
    }
}
