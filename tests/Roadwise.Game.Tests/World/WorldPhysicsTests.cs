/*
 * Runs built maps, player cars, loose props and traffic cars on the physics world and checks where
 * things come to rest, what blocks them and what gives way. The usual path is to build inside
 * Host.Build, step at 0.02 s to settle, set the car's gas, step again, then read positions, speeds
 * and recorded bumps. The test framework makes a new instance of the class for each test case, so
 * every case has its own fixture, disposed of afterwards. Loops that drive a car have a step
 * limit, so a stuck car ends in a failed assertion and not in a hang.
 */
using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Game.Controls;
using Roadwise.Game.Scenes;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.World;

/// <summary>Notes the tag of everything the car it sits on bumps into.</summary>
internal sealed class BumpLog : Component
{
    /// <summary>
    /// Entries are kept in order of contact and repeats are not removed, so tests ask whether a tag
    /// is contained and not how many there are.
    /// </summary>
    public readonly List<string> Tags = [];
    protected override void OnCollisionEnter(Collision collision) => Tags.Add(collision.Tag);
}

public sealed class WorldPhysicsTests : IDisposable
{
    private readonly GameFixture fx = new();
    private HeadlessHost Host => fx.Host;

    public void Dispose() => fx.Dispose();

    private static CarInput Pedals(GameObject car) => car.GetComponent<CarInput>()!;

    [Theory]
    [InlineData("city")]
    [InlineData("city2")]
    [InlineData("checkpoint")]
    [InlineData("drift")]
    [InlineData("stunt")]
    public void EverySolidIsAStaticBoxAndTheGroundCarriesTheSpawnPoints(string name)
    {
        var map = Host.Build(() => MapBuilder.Build(Maps.Definition(name)));
        Host.Step(1, 0.02f);
        Assert.NotEmpty(map.Solids);
        foreach (var solid in map.Solids)
        {
            var box = solid.GetComponent<BoxCollider>();
            Assert.True(box is not null, $"{solid.Name} at {solid.Transform.Position} has no collider");
            Assert.Equal(solid.Size, box!.Size);
            // A collider with no rigidbody is static: nothing that hits it can push it.
            Assert.Null(box.AttachedRigidbody);
        }
        foreach (var spawn in map.SpawnPoints)
        {
            // The ray starts 3 m above the spawn point, and the ground it meets must be at height
            // 0 to three decimals.
            Assert.True(Physics.Raycast(spawn.Position + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 10f));
            Assert.Equal(0f, hit.Point.Y, 3);
        }
        // Maps without lanes have no road to look across, so only the kerb check is left out for
        // them.
        if (map.Network.Lanes.Count == 0) return;
        // Low across the road from a spawn point the ray meets the kerb: a slope facing back at the road, steep
        // enough to read as an edge and gentle enough for a wheel to stand on.
        var s = map.SpawnPoints[0];
        Assert.True(Physics.Raycast(s.Position + new Vector3(0, 0.08f, 0), s.Right, out var kerb, 20f));
        // A normal with y between 0.5 and 0.95 belongs to a slope of roughly 60 to 18 degrees. The
        // negative product with the ray's direction means the face looks back at the road.
        Assert.True(Vector3.Dot(kerb.Normal, s.Right) < -0.3f && kerb.Normal.Y is > 0.5f and < 0.95f, $"kerb normal {kerb.Normal}");
    }

    [Fact]
    public void TheBoomGateArmBlocksAndTurnsWithItsArm()
    {
        var map = Host.Build(() => MapBuilder.Build(Maps.Definition("checkpoint")));
        var arm = map.Transform.FindDeep("BoomGate")!.Find("Arm")!;
        Host.Step(1, 0.02f);
        // This point lies 3 m along the closed arm and is kept for the second ray, so both rays
        // test the same stretch of road. Each starts 2 m on one side and ends 2 m on the other.
        var across = arm.Position + arm.Right * 3f;
        Assert.True(Physics.Raycast(across + arm.Forward * 2f, -arm.Forward, out var hit, 4f));
        Assert.Equal(MapBuilder.ObstacleTag, hit.Collider.GameObject.Tag);
        // Swung up, the road below it is open.
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // No step follows the turn, so the colliders have to be brought to the new pose by hand
        // before the ray is cast.
        Physics.SyncTransforms();
        Assert.False(Physics.Raycast(across + arm.Forward * 2f, -arm.Forward, out _, 4f));
    }

    [Fact]
    public void ThePlayerCarStandsOnTheCityRoadAtItsSpawn()
    {
        Host.Build(() => FreeDriveScenes.Build("city", traffic: true));
        Host.Step(150, 0.02f);
        var car = Host.Get("PlayerCar");
        var spawn = Host.FindObjectOfType<MapInfo>()!.SpawnPoints[0].Position;
        Assert.Equal(4, car.GetComponent<Vehicle>()!.GroundedWheels);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f);
        // Heights are dropped here, so this limits only how far the car crept sideways or along
        // the road in three seconds.
        Assert.True(Vector3.Distance(spawn with { Y = 0 }, car.Transform.Position with { Y = 0 }) < 0.5f);
    }

    [Fact]
    public void ACarDrivesUpAStuntRampAndLeavesItFromTheTop()
    {
        // The ramp at (-100, -60) rises 2.2 m over 10 m towards +z.
        var car = Host.Build(() =>
        {
            MapBuilder.Build(Maps.Definition("stunt"));
            return PlayerCars.Build(0, new Vector3(-100f, 0f, -90f), Quaternion.Identity);
        });
        // Half a second on the wheels before the gas goes down.
        Host.Step(25, 0.02f);
        Pedals(car).gas = 1f;
        var vehicle = car.GetComponent<Vehicle>()!;
        float topY = 0, speedAtTop = 0;
        // The limit of 400 steps is eight seconds; a car that never passes z = -54 falls out of
        // the loop and fails the check after it.
        for (int i = 0; i < 400 && car.Transform.Position.Z < -54f; i++)
        {
            Host.Step(1, 0.02f);
            var p = car.Transform.Position;
            // Heights count only on the last stretch and with at least two wheels on the ground,
            // so one reached in flight cannot pass for the ramp's. The speed is taken at the
            // highest such point.
            if (p.Z is > -58f and < -55f && vehicle.GroundedWheels >= 2 && p.Y > topY) { topY = p.Y; speedAtTop = vehicle.ForwardSpeed; }
        }
        Assert.True(car.Transform.Position.Z >= -54f, $"the car got stuck at {car.Transform.Position}");
        Assert.InRange(topY, 1.4f, 2.3f);
        Assert.True(speedAtTop > 5f, $"{speedAtTop} m/s near the top");
    }
}

public sealed class LoosePropTests : IDisposable
{
    private readonly GameFixture fx = new();
    private HeadlessHost Host => fx.Host;

    public void Dispose() => fx.Dispose();

    /// <summary>An asphalt lot with one object at <paramref name="x"/> on the z = 0 line, and the first car 40 m south of the origin facing north.</summary>
    private (GameObject Car, MapInfo Map) Lot(string type, float x = 0f)
    {
        var def = new MapDefinition
        {
            Name = "PropLot",
            Grid = ["AAAAA", "AAAAA", "AAAAA", "AAAAA", "AAAAA"],
            StreetProps = false,
            Objects = [new MapObject { Type = type, X = x, Yaw = 90 }],
        };
        // Build hands back the map alone, so the car leaves the lambda through this variable.
        GameObject car = null!;
        var map = Host.Build(() =>
        {
            var m = MapBuilder.Build(def);
            car = PlayerCars.Build(0, new Vector3(0, 0, -40f), Quaternion.Identity);
            car.AddComponent<BumpLog>();
            return m;
        });
        return (car, map);
    }

    [Theory]
    [InlineData("cone", true)]
    [InlineData("bollard", true)]
    [InlineData("bin", true)]
    [InlineData("wall", false)]
    public void ACarAt30KmhKnocksLightPropsAsideAndIsStoppedByAWall(string type, bool loose)
    {
        var (car, map) = Lot(type);
        var input = car.GetComponent<CarInput>()!;
        var vehicle = car.GetComponent<Vehicle>()!;
        Host.Step(50, 0.02f);
        if (loose) Assert.All(map.LooseProps, p => Assert.True(p.IsSleeping, $"{p.Name} is still awake a second after the start"));
        float contactSpeed = 0;
        // Hold about 30 km/h up to the object, then let the car roll on for two seconds.
        for (int i = 0; i < 700 && car.Transform.Position.Z < -4f; i++)
        {
            input.gas = vehicle.ForwardSpeed < 30f / 3.6f ? 1f : 0f;
            Host.Step(1, 0.02f);
            contactSpeed = vehicle.ForwardSpeed;
        }
        // The range is 27 to 34 km/h; outside it the results below would say nothing about a hit
        // at 30.
        Assert.InRange(contactSpeed, 7.5f, 9.5f);
        input.gas = 0f;
        Host.Step(100, 0.02f);
        var bumps = car.GetComponent<BumpLog>()!.Tags;
        if (loose)
        {
            // Single also fails on an empty list, which the sleep check above would let through.
            var prop = Assert.Single(map.LooseProps);
            Assert.True(car.Transform.Position.Z > 4f, $"the car stopped at {car.Transform.Position} behind the {type}");
            Assert.True(vehicle.ForwardSpeed > 4f, $"{vehicle.ForwardSpeed} m/s after the {type}");
            Assert.True(prop.Transform.Position.Z > 1f, $"the {type} stayed at {prop.Transform.Position}");
            // The bin is judged by how far it moved, not by a recorded tag.
            if (type != "bin") Assert.Contains(MapBuilder.ObstacleTag, bumps);
        }
        else
        {
            // The car's origin must stay on the near side of the wall at z = 0, with its nose
            // taking up the distance between.
            Assert.True(car.Transform.Position.Z < -1.5f, $"the car went through the wall to {car.Transform.Position}");
            Assert.True(MathF.Abs(vehicle.ForwardSpeed) < 1.5f, $"{vehicle.ForwardSpeed} m/s against the wall");
            Assert.Contains(MapBuilder.ObstacleTag, bumps);
        }
    }

    [Fact]
    public void APushedConeComesToRestAndSleepsAgainOnceTheCarHasGone()
    {
        var (car, map) = Lot("cone");
        var input = car.GetComponent<CarInput>()!;
        var vehicle = car.GetComponent<Vehicle>()!;
        Host.Step(50, 0.02f);
        // The car is driven on until its origin is 3 m past the spot where the cone stood, so the
        // cone has been hit and is still awake.
        for (int i = 0; i < 700 && car.Transform.Position.Z < 3f; i++)
        {
            input.gas = vehicle.ForwardSpeed < 30f / 3.6f ? 1f : 0f;
            Host.Step(1, 0.02f);
        }
        var cone = map.LooseProps[0];
        Assert.False(cone.IsSleeping);
        // A car standing against a prop keeps it awake, as anything a driven body touches is.
        car.SetActive(false);
        // Five seconds are allowed for the cone to stop sliding and fall asleep.
        Host.Step(250, 0.02f);
        Assert.True(cone.IsSleeping, $"the cone still moves at {cone.Velocity} m/s, {cone.AngularVelocity} rad/s");
        Assert.True(cone.Transform.Position.Z > 3f, $"the cone rests at {cone.Transform.Position}");
        Assert.True(cone.Transform.Position.Y > -0.05f, $"the cone sank to {cone.Transform.Position}");
    }
}

public sealed class TrafficBodyTests : IDisposable
{
    private readonly GameFixture fx = new();
    private HeadlessHost Host => fx.Host;

    public void Dispose() => fx.Dispose();

    /// <summary>One dead-end lane 60 m long along +z on a floor, and a spawner of the game's traffic models with no cars of its own.</summary>
    private (TrafficSpawner Spawner, Lane Lane) Road()
    {
        var result = Host.Build(() =>
        {
            new GameObject("Floor").AddComponent<PlaneCollider>();
            var net = new RoadNetwork();
            // The lane starts at the origin and runs straight along +z, so a distance along it
            // equals the z coordinate; the tests below depend on that.
            var lane = net.AddLane([new Vector3(0, 0, 0), new Vector3(0, 0, 60)]);
            var spawner = new GameObject("Traffic").AddComponent<TrafficSpawner>();
            spawner.Network = net;
            // With a count of zero, the only traffic on the road is what a test asks for through
            // SpawnAt.
            spawner.Count = 0;
            spawner.PoolReserve = 2;
            spawner.Models.Add(TrafficModels.All()[0]);
            return (spawner, lane);
        });
        Host.Step(1, 0.02f);
        return result;
    }

    [Fact]
    public void APlayerCarRunningIntoAStoppedTrafficCarCollidesWithATrafficCarAndDoesNotMoveIt()
    {
        var (spawner, lane) = Road();
        // This puts the car at z = 57, where the lane is about to end.
        var traffic = spawner.SpawnAt(lane, lane.Length - 3f)!;
        Host.Step(5, 0.02f);
        // Read after five steps, so any settling of the traffic car is not mistaken for a push.
        var parked = traffic.Transform.Position;
        var car = Host.Build(() =>
        {
            var c = PlayerCars.Build(0, new Vector3(0, 0, 30f), Quaternion.Identity);
            c.AddComponent<BumpLog>();
            return c;
        });
        // The player car settles for half a second, 27 m short of the traffic car, then gets full
        // gas for five seconds.
        Host.Step(25, 0.02f);
        car.GetComponent<CarInput>()!.gas = 1f;
        Host.Step(250, 0.02f);
        Assert.Contains(TrafficCar.DefaultTag, car.GetComponent<BumpLog>()!.Tags);
        Assert.True(Vector3.Distance(parked, traffic.Transform.Position) < 1e-3f);
        // Stopped by it, not through it.
        Assert.True(car.Transform.Position.Z < traffic.Transform.Position.Z - 3f, $"player at {car.Transform.Position}");
    }

    [Fact]
    public void ADrivingTrafficCarIsAKinematicBodyCarryingItsSpeed()
    {
        var (spawner, lane) = Road();
        var traffic = spawner.SpawnAt(lane, 5f, 8f)!;
        Host.Step(30, 0.02f);
        var body = traffic.GetComponent<Rigidbody>()!;
        Assert.Equal(BodyType.Kinematic, body.BodyType);
        Assert.True(traffic.Speed > 5f);
        // The lane points along +z, so the z velocity alone must match the speed. A kinematic body
        // is moved by its own code, not by forces, yet still has to report its velocity.
        Assert.Equal(traffic.Speed, body.Velocity.Z, 1);
        Assert.Equal(traffic.Distance, traffic.Transform.Position.Z, 2);
    }
}

public sealed class QuayTests : IDisposable
{
    private readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A car at the port's water, head on, at a slant and grazing, from a crawl to its top speed: placed moving
    /// 25 m from the edge and held at the speed by the throttle (full throttle for the fastest).
    /// </summary>
    [Theory]
    [InlineData(0, 180f, 8f)]
    [InlineData(0, 180f, 60f)]
    [InlineData(9, 180f, 240f)]
    [InlineData(9, 150f, 120f)]
    [InlineData(5, 135f, 90f)]
    [InlineData(3, 110f, 100f)]
    [InlineData(9, 100f, 160f)]
    public void ACarDrivenAtTheQuayEdgeStaysOnLand(int carIndex, float yaw, float kmh)
    {
        var def = Maps.Definition("checkpoint");
        // FindIndex gives -1 when no row has water, which the next check turns into a clear
        // failure.
        int waterRow = Array.FindIndex(def.Grid, row => row.Contains('~'));
        Assert.True(waterRow > 0, "the port has no water");
        // The edge is the side of the first water row with the larger z. Land lies beyond it, so a
        // car is on the quay while its z is greater than this.
        float edgeZ = def.TileCenter(10, waterRow).Z + def.TileSize * 0.5f;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        // The negative z of this vector is the share of travel that goes towards the water: 1 at
        // 180 degrees, 0.71 at 135, 0.17 at 100. The start divides 25 m by it, but by no less than
        // 0.2, so yaw 135 starts 35 m back and yaw 100 starts 125 m back, about 22 m from the
        // edge.
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        // 25 m from the edge along the way the car comes: a slant or a graze starts across the quay.
        var start = new Vector3(0f, 0f, edgeZ) - forward * (25f / MathF.Max(-forward.Z, 0.2f));
        GameObject car = null!;
        fx.Host.Build(() =>
        {
            var map = MapBuilder.Build(def);
            car = PlayerCars.Build(carIndex, start + new Vector3(0, 2f, 0), heading);
            return map;
        });
        fx.Host.Step(1, 0.02f);
        var input = car.GetComponent<CarInput>()!;
        var vehicle = car.GetComponent<Vehicle>()!;
        // The car is built 2 m up and stepped once, and only then set down at its start. Placing
        // comes before the velocity, so that the run begins from a known pose.
        vehicle.Chassis!.Place(start + new Vector3(0, 0.02f, 0), heading);
        vehicle.ResetUpright();
        // The requested speed is turned into m/s and capped at the top speed of the last gear,
        // since the throttle could not hold more.
        float speed = MathF.Min(kmh / 3.6f, vehicle.GearTopSpeeds[^1]);
        car.GetComponent<Rigidbody>()!.Velocity = forward * speed;
        // The wheels are matched after the body has its velocity; otherwise they would start out
        // of step with the ground and drag on the car.
        vehicle.MatchWheelsToSpeed();
        float atEdge = 0f;
        for (int i = 0; i < 800; i++)
        {
            // Only the gas is used, with no steering or braking, so whatever keeps the car on land
            // is part of the map.
            input.gas = vehicle.ForwardSpeed < speed ? 1f : 0f;
            fx.Host.Step(1, 0.02f);
            var p = car.Transform.Position;
            // Zero stands for not there yet, so only the first speed within 4 m of the edge is
            // kept. A car that never gets that close leaves it at zero and fails the check after
            // the loop.
            if (p.Z < edgeZ + 4f && atEdge == 0f) atEdge = vehicle.ForwardSpeed;
            Assert.True(p.Z > edgeZ, $"car {carIndex} at {yaw} degrees left the quay to {p} at {vehicle.ForwardSpeed * 3.6f:0} km/h");
        }
        // At 60 km/h, for example, the car must still do more than 48 on arrival, so a car that
        // slowed down early does not count as held back by the quay.
        Assert.True(atEdge > 0.8f * speed, $"car {carIndex} came to the edge at {atEdge * 3.6f:0} km/h, not {speed * 3.6f:0}");
        // The height limits rule out a car that fell through the ground or came to rest on top of
        // something high.
        Assert.True(car.Transform.Position.Y > -0.5f && car.Transform.Position.Y < 2f, $"car {carIndex} ended at {car.Transform.Position}");
    }
}
