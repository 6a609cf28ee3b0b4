using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Game.Flow;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Career;

/// <summary>The career run's rules on its own car: running up a kerb is a bump, not the crash that ends the run.</summary>
public class KerbBumpTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(9)] // the lowest body
    public void ACarThatRunsUpTheKerbIsNotCrashed(int car)
    {
        using var r = new Run(GameType.Career, 1, car: car);
        r.Seconds(0.5f);
        var body = r.Manager.carRigidbody!;
        var t = body.Transform;
        // Back along the lane to where the pavement ahead is clear of lamps.
        t.Position -= t.Forward * 6f;
        // Turned 30 degrees to the right of the lane at 15 m/s, so it meets the kerb on the lane's side.
        var heading = Vector3.Normalize(t.Forward * MathF.Cos(MathF.PI / 6f) + t.Right * MathF.Sin(MathF.PI / 6f));
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        body.Velocity = heading * 15f;
        body.AngularVelocity = Vector3.Zero;
        var vehicle = body.GetComponent<Vehicle>()!;
        vehicle.MatchWheelsToSpeed();
        bool up = false;
        for (int i = 0; i < 75 && !up; i++)
        {
            r.Seconds(0.02f);
            up = vehicle.Wheels.All(w => w.IsGrounded && w.Contact.Point.Y > MapContext.KerbHeight - 0.01f);
        }
        Assert.True(up, $"car {car} never got all four wheels onto the pavement; it is at {t.Position}");
        Assert.False(r.Manager.isCarHit);
        Assert.True(r.Manager.updateControl);
        Assert.True(vehicle.ForwardSpeed > 9f, $"{vehicle.ForwardSpeed:0.0} m/s on the pavement");
    }
}
