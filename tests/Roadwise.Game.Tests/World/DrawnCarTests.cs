using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Game.Controls;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.World;

/// <summary>A driven car drawn between its physics steps, wheels and lamps with it; a reset is drawn where it lands.</summary>
public class DrawnCarTests
{
    [Fact]
    public void ADrivenCarAndItsPartsAreDrawnBetweenStepsAndAResetDoesNotSmear()
    {
        using var fx = new GameFixture();
        var car = fx.Host.Build(() =>
        {
            new GameObject("floor").AddComponent<PlaneCollider>();
            return PlayerCars.Build(0, Vector3.Zero, Quaternion.Identity);
        });
        fx.Host.Step(2, 1f / 60f);
        car.GetComponent<CarInput>()!.gas = 1f;
        // 152 frames of 1/60 s in all: 126 steps and half of the next.
        fx.Host.Step(150, 1f / 60f);
        var wheel = car.Transform.Find("WheelFR")!;
        var lamp = car.Transform.Find("BrakeLight")!;
        // Mid-way between steps the car is drawn behind its stepped place, and its parts keep their places on it.
        Assert.InRange(Time.FixedStepFraction, 0.1f, 0.9f);
        DrawnPose.Of(car.Transform, out var drawn, out var turn);
        Assert.True(car.Transform.Position.Z - drawn.Z > 0.01f, $"drawn at {drawn.Z}, stepped at {car.Transform.Position.Z}");
        foreach (var part in new[] { wheel, lamp })
        {
            var onCar = Vector3.Transform(car.Transform.InverseTransformPoint(part.Position), turn) + drawn;
            Assert.True(Vector3.Distance(onCar, DrawnPose.PositionOf(part)) < 1e-4f, part.GameObject.Name);
        }

        car.Transform.Rotation = EulerMath.FromEuler(0f, 0f, 170f);
        car.GetComponent<Vehicle>()!.ResetUpright();
        var placed = car.Transform.Position;
        Assert.Equal(placed, DrawnPose.PositionOf(car.Transform));
        Assert.Equal(wheel.Position, DrawnPose.PositionOf(wheel));
        fx.Host.Step(1, 1f / 60f);
        Assert.True(Vector3.Distance(placed, DrawnPose.PositionOf(car.Transform)) < 0.1f, "the frame after a reset blends from the reset place only");
    }
}
