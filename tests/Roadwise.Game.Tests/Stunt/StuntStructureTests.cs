using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Game.Controls;
using Roadwise.Game.Scenes;
using Roadwise.Game.Stunt;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Stunt;

/// <summary>The stunt park's structures as a car meets them, driven by keys from a chosen start.</summary>
public class StuntStructureTests
{
    // The half-pipe lies along x from -90 to -50, its floor's centre line at z = 80.
    private const float PipeWest = -90f, PipeEast = -50f, PipeLine = 80f;

    internal sealed class Drive : IDisposable
    {
        public readonly GameFixture Fixture = new();
        public readonly Transform Car;
        public readonly StuntDriveTests.KeyDriver Keys;

        public Drive(int car, Vector3 at, float yaw)
        {
            var store = GameScenes.ProgressStore();
            store.ownedCarIndex = car;
            store.carDatas.carDataSlots[car].carUnlocked = true;
            GameScenes.Register(Fixture.Host.Loop);
            GameScenes.RegisterPlayScene(Fixture.Host.Loop, StuntScene.BuildIndex, "Stunt", _ => StuntScene.Build(m =>
            {
                var start = new GameObject("Start").Transform;
                start.SetPositionAndRotation(at + new Vector3(0, m.carPositions[0].Position.Y, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
                m.carPositions.Clear();
                m.carPositions.Add(start);
                // Pickups far from the pipe, out of the way.
                m.forcedPoints = [2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
            }));
            Fixture.Host.Load(StuntScene.BuildIndex);
            Fixture.Step(3);
            var body = GameManagerStunt.instance!.CarObject!;
            Car = body.Transform;
            Keys = new StuntDriveTests.KeyDriver(Fixture, Car, body.GetComponent<IVehicleControls>()!, body.GetComponent<CarInput>()!);
        }

        public void Dispose() => Fixture.Dispose();
    }

    [Theory]
    [InlineData(0, 0f, true)]
    [InlineData(0, 2f, true)]
    [InlineData(0, -3f, false)]
    [InlineData(0, 3.5f, false)]
    [InlineData(5, 2.5f, true)]
    [InlineData(5, -2f, false)]
    public void ACarRidesIntoTheHalfPipeOffItsCentreLine(int car, float offset, bool fromWest)
    {
        float line = PipeLine + offset, dir = fromWest ? 1f : -1f;
        float mouth = fromWest ? PipeWest : PipeEast;
        using var drive = new Drive(car, new Vector3(mouth - dir * 30f, 0, line), fromWest ? 90f : -90f);
        var target = new Vector2(mouth + dir * 60f, line);
        float before = 0f, slowest = float.MaxValue, x = 0f;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            drive.Keys.Frame(target, 11f);
            drive.Fixture.Step(1, 1f / 60f);
            x = drive.Car.Position.X;
            float along = (x - mouth) * dir;
            if (along is > -4f and < -3f) before = drive.Keys.Speed;
            if (along is > -1f and < 5f) slowest = MathF.Min(slowest, drive.Keys.Speed);
            if (along > 12f) break;
        }
        drive.Keys.Release();
        // In past the mouth without hitting the end of a wall: no more than a climb's worth of speed lost.
        Assert.True((x - mouth) * dir > 12f, $"the car stopped at x = {x:F1}");
        Assert.True(before > 9f && slowest > 0.75f * before, $"speed {before:F1} m/s before the mouth, {slowest:F1} at its slowest in it");
        Assert.InRange(drive.Car.Position.Z, line - 3f, line + 3f);
    }

    [Fact]
    public void TheBanksRunInsCoverTheirSlopeAndStopAtTheWall()
    {
        using var f = new GameFixture();
        var def = Maps.Definition("stunt");
        f.Host.Build(() => MapBuilder.Build(def));
        f.Step();
        var ends = def.Objects.Where(o => o.Type == "bankEnd").ToList();
        Assert.Equal(2, ends.Count);
        foreach (var o in ends)
        {
            var size = o.SizeOr(Vector3.Zero);
            float w = size.X, d = size.Z, h = w * MathF.Tan(o.Tilt * MathF.PI / 180f);
            // The run-in's surface, in its own frame: the low inner corner at the origin, the wall's top edge
            // falling from h at the bank to the ground d further on.
            float Surface(float x, float z) => h * (x / w - z / d);
            string last = "";
            float HitHeight(float x, float z)
            {
                var at = o.Position + Vector3.Transform(new Vector3(x, 8f, z), o.Rotation);
                Assert.True(Physics.Raycast(at, -Vector3.UnitY, out var hit, 20f), $"nothing under {at}");
                last = $"{hit.Collider.GameObject.Name} at {hit.Collider.Transform.Position} hit at {hit.Point}";
                return hit.Point.Y;
            }
            for (float along = 0.05f; along < 0.96f; along += 0.1f)
            {
                float z = along * d;
                // A car beside the wall finds the ground there, not a ledge of the run-in (its slab, 0.4 m thick
                // and leaning out, reaches 0.26 m past the wall at most).
                float beside = HitHeight(w + 0.3f, z);
                Assert.True(MathF.Abs(beside) < 0.01f, $"a ledge {beside:F2} m up beside the wall of the run-in at {o.Position}, {along:F2} along it: {last}");
                // And on the slope, right up to the wall and across to where it meets the ground, the run-in.
                foreach (float across in new[] { 0.98f, 0.8f, 0.6f })
                {
                    float x = w * MathF.Max(across, along + 0.05f);
                    if (x >= w) continue;
                    float surface = HitHeight(x, z);
                    Assert.True(MathF.Abs(surface - Surface(x, z)) < 0.05f, $"the run-in at {o.Position}, {along:F2} along, {across:F2} across: {surface:F2} m, not {Surface(x, z):F2}");
                }
            }
        }
    }
}
