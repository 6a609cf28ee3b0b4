using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.World;

/// <summary>Names what the car it sits on bumps into.</summary>
internal sealed class HitNames : Component
{
    public readonly List<string> Names = [];
    protected override void OnCollisionEnter(Collision collision) => Names.Add(collision.GameObject.Name);
}

/// <summary>Cars run at the port's pavement, on the real map's colliders: a kerb is a jolt, not a wall.</summary>
public sealed class KerbTests : IDisposable
{
    private readonly GameFixture fx = new();
    private HeadlessHost Host => fx.Host;

    public void Dispose() => fx.Dispose();

    // A straight of the main road along x with open ground north of it, and its north pavement clear of lamps,
    // trees and bins for ten metres east of the tile's middle.
    private static readonly (int Col, int Row) Straight = (8, 12);
    private const float ClearX = 4f;

    public static TheoryData<int, float, float, float> Approaches()
    {
        var data = new TheoryData<int, float, float, float>();
        // The light hatchback, the tall SUV and the supercar, whose body sits lowest.
        foreach (int car in new[] { 0, 6, 9 })
        {
            foreach (float speed in new[] { 8f, 15f, 22f })
            {
                // The shallower the angle the less of the speed goes into the kerb.
                data.Add(car, 30f, speed, 0.75f);
                data.Add(car, 60f, speed, 0.6f);
                data.Add(car, 90f, speed, 0.6f);
            }
        }
        return data;
    }

    /// <summary>The car set down on the road short of the kerb, meeting it at <paramref name="angle"/> degrees at <paramref name="speed"/> m/s.</summary>
    private (GameObject Car, Rigidbody Body, Vehicle Vehicle, HitNames Log, float KerbZ, float FarSide) AtTheKerb(int carIndex, float angle, float speed)
    {
        var def = Maps.Definition("checkpoint");
        var centre = def.TileCenter(Straight.Col, Straight.Row);
        float kerbZ = centre.Z + RoadLayout.RoadWidth(RoadLayout.LanesOf(def.At(Straight.Col, Straight.Row))) * 0.5f;
        var carSpec = PlayerCars.Specs[carIndex];
        float a = angle * MathF.PI / 180f;
        var heading = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        // Set down a metre short of the kerb with its leading corner, and meeting it at (ClearX, kerbZ).
        float reach = carSpec.Length * 0.5f * MathF.Sin(a) + carSpec.Width * 0.5f * MathF.Cos(a) + 1f;
        var start = new Vector3(centre.X + ClearX - heading.X * (reach / MathF.Sin(a)), 0, kerbZ - reach);
        var car = Host.Build(() =>
        {
            MapBuilder.Build(def);
            return PlayerCars.Build(carIndex, start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
        });
        var log = car.AddComponent<HitNames>();
        Host.Step(25, 0.02f);
        var body = car.GetComponent<Rigidbody>()!;
        var vehicle = car.GetComponent<Vehicle>()!;
        body.Velocity = heading * speed;
        vehicle.MatchWheelsToSpeed();

        // Until the nose is a metre past the pavement's far side, onto the open ground beyond.
        float farSide = kerbZ + (def.TileSize - RoadLayout.RoadWidth(2)) * 0.5f + 1f;
        return (car, body, vehicle, log, kerbZ, farSide);
    }

    [Theory, MemberData(nameof(Approaches))]
    public void ACarCoastingAtTheKerbMountsItAndKeepsMostOfItsSpeed(int carIndex, float angle, float speed, float kept)
    {
        var (car, body, vehicle, log, kerbZ, farSide) = AtTheKerb(carIndex, angle, speed);
        var carSpec = PlayerCars.Specs[carIndex];
        float Flat() => new Vector3(body.Velocity.X, 0, body.Velocity.Z).Length();
        float Along(float z) => car.Transform.TransformPoint(new Vector3(0, 0, z)).Z;
        float? over = null;
        float highest = float.MinValue;
        var wheelsUp = new bool[4];
        for (int i = 0; i < 150 && Along(carSpec.Length * 0.5f) < farSide; i++)
        {
            Host.Step(1, 0.02f);
            Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > MathF.Cos(12f * MathF.PI / 180f), $"car {carIndex} tipped to {car.Transform.Up}");
            // Over the kerb once the tail is past the top of its slope.
            if (over is null && Along(-carSpec.Length * 0.5f) > kerbZ + RoadBuilder.KerbRun) over = Flat();
            highest = MathF.Max(highest, car.Transform.Position.Y);
            for (int w = 0; w < 4; w++) wheelsUp[w] |= vehicle.Wheels[w].IsGrounded && vehicle.Wheels[w].Contact.Point.Y > MapContext.KerbHeight - 0.01f;
        }
        Assert.True(over is not null, $"car {carIndex} at {angle} deg and {speed} m/s stopped at {car.Transform.Position} ({Flat():0.0} m/s)");
        Assert.True(over >= kept * speed, $"car {carIndex} at {angle} deg and {speed} m/s kept {over:0.0} m/s");
        // Every wheel up on the pavement, and the body with a jolt, not thrown off it.
        Assert.All(wheelsUp, Assert.True);
        Assert.InRange(highest, 0.05f, MapContext.KerbHeight + 0.25f);
        Assert.True(log.Names.All(n => n is "Kerb" or "Pavement" or "Floor"), string.Join(", ", log.Names));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void TheKerbIsStillAnEdgeACarRollingUpToItSquareOnAtWalkingPaceStopsAtButThrottleClimbs(int carIndex)
    {
        // Rolling at 1 m/s with the pedals off, the front wheels run up the kerb's face and back.
        var (car, _, vehicle, _, _, _) = AtTheKerb(carIndex, 90f, 1f);
        float climbed = 0f;
        for (int i = 0; i < 150; i++)
        {
            Host.Step(1, 0.02f);
            if (vehicle.Wheels[0].IsGrounded) climbed = MathF.Max(climbed, vehicle.Wheels[0].Contact.Point.Y);
        }
        Assert.True(climbed is > 0.02f and < MapContext.KerbHeight - 0.01f, $"car {carIndex}'s front wheel climbed to {climbed:0.000} m");
        Assert.True(vehicle.Wheels.All(w => w.Contact.Point.Y < MapContext.KerbHeight - 0.01f), $"car {carIndex} rolled up onto the pavement at {car.Transform.Position}");
        // Pulling away on the throttle, it climbs.
        car.GetComponent<Roadwise.Game.Controls.CarInput>()!.gas = 1f;
        Host.Step(100, 0.02f);
        Assert.True(vehicle.Wheels.Take(2).All(w => w.IsGrounded && w.Contact.Point.Y > MapContext.KerbHeight - 0.01f), $"car {carIndex} did not climb the kerb on the throttle; it is at {car.Transform.Position}");
    }
    /// <summary>The share of its speed a car coasting at the kerb has once its tail is over the slope.</summary>
    private float Kept(int carIndex, float angle, float speed)
    {
        var (car, body, _, _, kerbZ, farSide) = AtTheKerb(carIndex, angle, speed);
        var carSpec = PlayerCars.Specs[carIndex];
        float Along(float z) => car.Transform.TransformPoint(new Vector3(0, 0, z)).Z;
        for (int i = 0; i < 150 && Along(carSpec.Length * 0.5f) < farSide; i++)
        {
            Host.Step(1, 0.02f);
            if (Along(-carSpec.Length * 0.5f) > kerbZ + RoadBuilder.KerbRun) return new Vector3(body.Velocity.X, 0, body.Velocity.Z).Length() / speed;
        }
        return 0f;
    }

    /// <summary>A tyre's blow on the kerb grows with its speed into it: met square on, a kerb costs more than met at a glance.</summary>
    [Theory]
    [InlineData(0, 15f)]
    [InlineData(0, 22f)]
    [InlineData(6, 15f)]
    [InlineData(6, 22f)]
    [InlineData(9, 15f)]
    [InlineData(9, 22f)]
    public void ASquareOnApproachCostsMoreSpeedThanAGlancingOne(int carIndex, float speed)
    {
        float glancing = Kept(carIndex, 30f, speed);
        fx.Restart();
        float square = Kept(carIndex, 90f, speed);
        Assert.True(square < glancing - 0.02f, $"car {carIndex} at {speed} m/s kept {glancing:0.000} at 30 degrees and {square:0.000} square on");
    }
}
