/*
 * Checks that the rim chosen in the store ends up on a car's wheels, that the rim templates
 * differ, and that Rotate keeps an even pace. Fit does the shared work: it writes the choice to
 * the store, builds a bare car from CarTemplate, steps the world and returns the car. CarTemplate
 * and the fitting test both read the Wheels table, so names, sides and positions stay in
 * agreement.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Game.Player;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.World;

public class RimTests
{
    /// <summary>
    /// Positions are local to the car, with +x to its right and +z to its front, so the left wheels
    /// have negative x.
    /// </summary>
    private static readonly (string name, WheelRotation side, Vector3 position)[] Wheels =
    [
        ("FrontRight", WheelRotation.Right, new(0.8f, 0.3f, 1.3f)),
        ("FrontLeft", WheelRotation.Left, new(-0.8f, 0.3f, 1.3f)),
        ("RearRight", WheelRotation.Right, new(0.8f, 0.3f, -1.2f)),
        ("RearLeft", WheelRotation.Left, new(-0.8f, 0.3f, -1.2f)),
    ];

    private static readonly Prefab CarTemplate = new("Car", car =>
    {
        foreach (var (name, side, position) in Wheels)
        {
            // The wheel visual sits under a suspension pivot, so the car is not its direct parent.
            var pivot = new GameObject(name + "Pivot", car.Transform);
            pivot.Transform.LocalPosition = position;
            var wheel = new GameObject(name, pivot.Transform);
            // A scale other than 1 shows whether the rim is given the wheel's scale or keeps its
            // own.
            wheel.Transform.LocalScale = new Vector3(1.1f);
            wheel.AddComponent<VehicleTyre>().wheelRotation = side;
        }
    });

    /// <summary>
    /// The store must be filled before the car is built, and the rim index goes into the slot of
    /// the owned car. The car stands away from the origin so that mixing up local and world
    /// positions shows.
    /// </summary>
    private static GameObject Fit(GameFixture f, int rimIndex, float carYaw)
    {
        var store = f.CreateStore();
        store.ownedCarIndex = 2;
        store.carDatas.carDataSlots[2].rimIndex = (byte)rimIndex;
        var car = f.Host.Build(() => CarTemplate.Instantiate(new Vector3(10, 0, -4), EulerMath.FromEuler(0, carYaw, 0)));
        f.Step();
        return car;
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// of 0.99999 allows about half a degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, string what)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{what}: {actual} is not {expected}");

    [Theory]
    [InlineData(0f)]
    [InlineData(270f)] // already facing west when the scene starts
    [InlineData(33f)]
    public void FitsTheChosenRimFacingOutwardsOnEveryWheel(float carYaw)
    {
        using var f = new GameFixture();
        var car = Fit(f, rimIndex: 3, carYaw);
        var facing = EulerMath.FromEuler(0, carYaw, 0);
        // Left rims are turned half round: at yaw 270 this gives 450, which is 90 degrees.
        var turned = EulerMath.FromEuler(0, carYaw + 180, 0);

        foreach (var (name, side, _) in Wheels)
        {
            var wheel = car.Transform.FindDeep(name)!;
            // Exactly one child means the rim was fitted once, not twice.
            Assert.Equal(1, wheel.ChildCount);
            var rim = wheel.GetChild(0);
            Assert.Equal("Rim3", rim.GameObject.Name);
            Assert.True(Vector3.Distance(wheel.Position, rim.Position) < 1e-4f, name);
            Assert.Equal(new Vector3(1.1f), rim.LocalScale);
            AssertSameRotation(side == WheelRotation.Left ? turned : facing, rim.Rotation, name);
            // The rim's face (+x) points away from the car on both sides.
            float outwards = Vector3.Dot(rim.Right, wheel.Position - car.Transform.Position);
            // At yaw 0 a left wheel lies at x = -0.8 and its turned rim has its right along -x, so
            // the product is +0.8; an unturned rim would give -0.8.
            Assert.True(outwards > 0, $"{name} faces inwards");
        }
    }

    [Fact]
    public void RimIndexZeroFitsTheFirstTemplate()
    {
        using var f = new GameFixture();
        var car = Fit(f, rimIndex: 0, carYaw: 0);
        Assert.Equal("Rim0", car.Transform.FindDeep("RearLeft")!.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void TheFiveRimsAreDistinct()
    {
        using var f = new GameFixture();
        var catalogue = RimCatalog.Create();
        Assert.Equal(CarDataSlots.RimCount, catalogue.wheels.Count);
        // ToList runs the lazy query inside Build, where objects are created, instead of at the
        // first use after it.
        var spokes = f.Host.Build(() => catalogue.wheels.Select(p =>
            p.Instantiate().GetComponentsInChildren<RimPart>().Count(part => part.Shape == RimPartShape.Spoke)).ToList());
        Assert.Equal(spokes.Count, spokes.Distinct().Count());
    }

    [Fact]
    public void RotateTurnsAtAConstantRateForever()
    {
        using var f = new GameFixture();
        var display = f.Host.Build(() =>
        {
            var go = new GameObject("Display");
            go.Transform.Position = new Vector3(3, 1, 2);
            go.AddComponent<Rotate>();
            return go;
        });
        // Atan2 gives -180 to 180; adding 360 and taking the remainder turns -90 into 270.
        float Yaw() => (MathF.Atan2(display.Transform.Forward.X, display.Transform.Forward.Z) * EulerMath.Rad2Deg + 360) % 360;

        int frames = 0; // the tween starts and takes its first step in the first frame
        // The entries are running totals, so each pass steps only the difference: the last one
        // goes from 150 to 275.
        foreach (int until in new[] { 25, 50, 75, 100, 150, 275 }) // 0.5 s .. 5.5 s, across two restarts
        {
            f.Step(until - frames);
            frames = until;
            float expected = 360f * frames * 0.02f / Rotate.TurnSeconds % 360;
            // Near a full turn the two angles can lie on either side of zero: 359.98 against 0.01
            // differs by 359.97 and still passes.
            float error = MathF.Abs(Yaw() - expected);
            Assert.True(error < 0.05f || error > 359.95f, $"after {frames} frames yaw {Yaw()}, expected {expected}");
        }
        Assert.Equal(new Vector3(3, 1, 2), display.Transform.Position);
    }
}
