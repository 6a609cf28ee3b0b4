using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Game.Controls;
using Roadwise.Game.Scenes;
using Roadwise.Game.Stunt;

namespace Roadwise.Game.Tests.Stunt;

/// <summary>The stunt park's structures as a car meets them, driven by keys from a chosen start.</summary>
public class StuntStructureTests
{
    // The half-pipe lies along x from -90 to -50, its floor's centre line at z = 80.
    private const float PipeWest = -90f, PipeEast = -50f, PipeLine = 80f;

    private sealed class Drive : IDisposable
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
}
