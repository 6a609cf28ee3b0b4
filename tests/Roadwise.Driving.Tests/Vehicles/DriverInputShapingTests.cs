using Roadwise.Driving.Vehicles;

namespace Roadwise.Driving.Tests.Vehicles;

public class DriverInputShapingTests
{
    [Theory]
    [InlineData(35f, 0f, 35f, 35f)]
    [InlineData(35f, 100f, 8f, 10f)]
    [InlineData(45f, 100f, 8f, 10f)]
    [InlineData(35f, 50f, 15f, 25f)]
    [InlineData(8f, 100f, 8f, 8f)]      // a lock already under the motorway figure is left alone
    public void TheLockNarrowsWithSpeed(float fullLock, float kmh, float least, float most)
    {
        var shaping = new DriverInputShaping();
        Assert.InRange(shaping.LockAt(fullLock, kmh / 3.6f), least, most);
    }

    [Fact]
    public void SteeringReachesLockAndReturnsToCentreInAboutThreeTenthsOfASecondAndPedalsRamp()
    {
        var shaping = new DriverInputShaping();
        int steps = 0;
        while (shaping.Steer < 1f) { shaping.Step(1f, 1f, 0f, 35f, 0f, 0f, 0.02f); steps++; }
        Assert.InRange(steps * 0.02f, 0.25f, 0.35f);
        Assert.Equal(1f, shaping.Throttle); // the pedal was down before the wheel reached lock
        steps = 0;
        while (shaping.Steer > 0f) { shaping.Step(0f, 0f, 1f, 35f, 0f, 0f, 0.02f); steps++; }
        Assert.InRange(steps * 0.02f, 0.25f, 0.35f);
        Assert.Equal(0f, shaping.Throttle);

        shaping.Reset();
        shaping.Step(0f, 1f, 1f, 35f, 0f, 0f, 0.02f);
        Assert.InRange(shaping.Throttle, 0.05f, 0.25f);
        Assert.InRange(shaping.Brake, 0.05f, 0.25f);
    }

    [Fact]
    public void ASlideLeavesRoomToCounterSteerAtSpeed()
    {
        var shaping = new DriverInputShaping();
        // At 60 km/h with the tail 25 degrees out to the left (the car moving to its left), full left lock
        // points the wheels along the path and beyond.
        for (int i = 0; i < 30; i++) shaping.Step(-1f, 0f, 0f, 45f, 60f / 3.6f, -25f, 0.02f);
        Assert.True(shaping.SteerAngle < -25f, $"{shaping.SteerAngle} deg");
        // Going straight, the same input gives only the narrowed lock.
        for (int i = 0; i < 30; i++) shaping.Step(-1f, 0f, 0f, 45f, 60f / 3.6f, 0f, 0.02f);
        Assert.Equal(-shaping.LockAt(45f, 60f / 3.6f), shaping.SteerAngle, 3);
    }

    [Theory]
    // body slip, rear axle's slip, steer: the wheel angle must reach at least the speed's lock
    [InlineData(10f, -1f, 1f)]     // a tight right turn at 20 km/h: the body's middle swings round the rear axle
    [InlineData(-10f, 1f, -1f)]    // the same turn to the left
    [InlineData(6f, 0.5f, 1f)]     // a wider turn, the rear wheels just loaded
    public void OrdinaryCorneringSlipKeepsTheLock(float slip, float rearSlip, float steer)
    {
        var shaping = new DriverInputShaping();
        float speed = 20f / 3.6f;
        for (int i = 0; i < 30; i++) shaping.Step(steer, 1f, 0f, 35f, speed, slip, 0.02f, rearSlip);
        Assert.Equal(steer * shaping.LockAt(35f, speed), shaping.SteerAngle, 3);
    }

    [Fact]
    public void ASlideSeenAtTheRearAxleStillGetsTheCounterSteerHelp()
    {
        var shaping = new DriverInputShaping();
        // Tail out to the left, the rear axle sliding more than the body: hands off, the wheels turn into the slide.
        for (int i = 0; i < 30; i++) shaping.Step(0f, 0f, 0f, 45f, 40f / 3.6f, -25f, 0.02f, -32f);
        Assert.True(shaping.SteerAngle < -5f, $"{shaping.SteerAngle} deg");
        // A body and rear axle both sliding out on the same side of a corner is a slide too.
        for (int i = 0; i < 30; i++) shaping.Step(1f, 0f, 0f, 45f, 40f / 3.6f, 20f, 0.02f, 14f);
        Assert.Equal(0.5f * (14f - 4f) + (14f + 6f - 0.5f * (14f - 4f)), shaping.SteerAngle, 2);
    }
}
