using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Physics;
using Roadwise.Game.Controls;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Stunt;

/// <summary>The stunt park's two jumps on the real colliders: up the take-off ramp at speed, over the gap, onto the landing slope.</summary>
public class StuntJumpTests
{
    /// <summary>The landing ramps' slope runs from its top at z = -37 down to its foot at -15.</summary>
    private const float LandingTop = -37f, LandingFoot = -15f, Lip = -55f;

    [Theory]
    [InlineData(0, -60f, 22f)]
    [InlineData(0, -100f, 25f)]
    [InlineData(5, -60f, 24f)]
    [InlineData(9, -60f, 22f)]
    [InlineData(9, -60f, 24f)]
    [InlineData(9, -100f, 26f)]
    [InlineData(9, -100f, 27f)]
    public void AFastCarRunsUpWithoutAJoltAndComesDownOnTheLandingSlope(int car, float x, float speed)
    {
        using var fx = new GameFixture();
        var def = Maps.Definition("stunt");
        var vehicle = fx.Host.Build(() =>
        {
            MapBuilder.Build(def);
            return PlayerCars.Build(car, new Vector3(x, 0f, -110f), Quaternion.Identity);
        }).GetComponent<Vehicle>()!;
        fx.Host.Step(1, 0.02f);
        var input = vehicle.GetComponent<CarInput>()!;
        var body = vehicle.GetComponent<Rigidbody>()!;
        vehicle.Chassis!.Place(new Vector3(x, 0.02f, -100f), Quaternion.Identity);
        vehicle.ResetUpright();
        body.Velocity = Vector3.UnitZ * speed;
        vehicle.MatchWheelsToSpeed();
        float worstStep = 0f, worstAt = 0f, last = speed, lipSpeed = 0f;
        bool flown = false;
        Vector3? touch = null;
        for (int i = 0; i < 500 && touch is null; i++)
        {
            var p = vehicle.Transform.Position;
            // Held at speed up to the lip, as a player keeps the throttle down; let go in the air.
            input.gas = p.Z < Lip - 1f && vehicle.ForwardSpeed < speed ? 1f : 0f;
            fx.Host.Step(1, 0.02f);
            p = vehicle.Transform.Position;
            float v = body.Velocity.Length();
            if (!flown && last - v > worstStep) (worstStep, worstAt) = (last - v, p.Z);
            last = v;
            if (!flown && p.Z < Lip) lipSpeed = v;
            flown |= p.Z > Lip && vehicle.GroundedWheels == 0;
            if (flown && vehicle.GroundedWheels > 0) touch = p;
        }
        Assert.NotNull(touch);
        // Climbing 2.2 m costs a little over 1 m/s at these speeds: anything more than a small step is the ramp's edge.
        Assert.True(worstStep < 1.5f, $"car {car} at {speed} m/s lost {worstStep:F1} m/s in one step at z = {worstAt:F1} (left the lip at {lipSpeed:F1})");
        Assert.True(touch.Value.Z is > LandingTop and < LandingFoot && touch.Value.Y > 0.2f,
            $"car {car} leaving the lip at {lipSpeed:F1} m/s came down at z = {touch.Value.Z:F1}, {touch.Value.Y:F2} m up");
    }
}
