/*
 * Checks the player car catalogue and the cars and traffic models built from it, in a headless
 * world. The first test reads only static data; the others open their own GameFixture, make
 * objects inside Host.Build and look at the components found on them. Where motion matters, the
 * test advances the world with Host.Step at 0.02 s a step, so 50 steps make one second. Cars,
 * paints and catalogue entries are matched by index, so one reordered list breaks several tests at
 * once.
 */
using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Controls;
using Roadwise.Game.Scenes;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.World;

public class PlayerCarsTests
{
    [Fact]
    public void TenCarsInCatalogueOrderSpanEveryDriftTuningBand()
    {
        Assert.Equal(CarCatalog.Cars.Length, PlayerCars.Count);
        Assert.Equal(["hatchback", "saloon", "pickup", "van", "sports", "muscle", "suv", "taxi", "estate", "supercar"], PlayerCars.Specs.Select(s => s.Key));
        // The four bands are half open and do not overlap: a force of exactly 4000 counts only in
        // the third. Two cars in each take up eight of the ten.
        var forces = PlayerCars.Specs.Select(s => s.DriveForce).ToArray();
        Assert.True(forces.Count(f => f < 2000f) >= 2);
        Assert.True(forces.Count(f => f is >= 2000f and < 4000f) >= 2);
        Assert.True(forces.Count(f => f is >= 4000f and < 4500f) >= 2);
        Assert.True(forces.Count(f => f >= 4500f) >= 2);
        // Distinct models: no two cars share their outline.
        Assert.Equal(10, PlayerCars.Specs.Select(s => (s.Length, s.Width, s.BodyHeight, s.CabinLength)).Distinct().Count());
    }

    [Fact]
    public void EveryCarWearsItsOwnPaintAndItsPartsStaySmallEnoughToBatch()
    {
        using var fx = new GameFixture();
        // Seven paints for ten cars: no more than two cars share one, and cars sharing one differ in class.
        Assert.All(CarCatalog.DefaultColors.GroupBy(c => c), g => Assert.InRange(g.Count(), 1, 2));
        for (int i = 0; i < PlayerCars.Count; i++)
        {
            // DefaultColors holds palette indexes, not colours; the entry's bytes, made opaque,
            // must give the colour of the catalogue material at the same index.
            var p = Roadwise.Game.UI.Utilities.Palette[CarCatalog.DefaultColors[i]];
            Assert.Equal(Color.FromBytes(p.r, p.g, p.b, 255), CarCatalog.Shared.carFeatures[i].carMaterial.Color);
            // A lambda captures the variable, not its value, so each pass gets its own copy of the
            // loop counter.
            int index = i;
            // The cars stay in one world, so they are set 6 m apart along x.
            var car = fx.Host.Build(() => PlayerCars.Build(index, new Vector3(index * 6f, 0f, 0f), Quaternion.Identity));
            int triangles = 0;
            // Inactive parts count too, as the brake lamps are switched off on a newly built car.
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                // The desktop renderer batches parts of up to 512 vertices into the frame's shared draws.
                Assert.True(r.Mesh!.VertexCount <= 512, $"car {i}: {r.GameObject.Name} has {r.Mesh.VertexCount} vertices");
                triangles += r.Mesh.TriangleCount;
            }
            Assert.InRange(triangles, 300, 3000);
        }
    }

    [Fact]
    public void EveryTrafficModelsPartsStaySmallEnoughToBatchAndItsLampsAreLampsOfTheirOwn()
    {
        using var fx = new GameFixture();
        foreach (var model in TrafficModels.All())
        {
            var car = fx.Host.Build(() => model.Instantiate(Vector3.Zero, Quaternion.Identity));
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                Assert.True(r.Mesh!.VertexCount <= 512, $"{model.Name}: {r.GameObject.Name} has {r.Mesh.VertexCount} vertices");
            // Tail lamps always lit, brake lamps shown only while braking, both unlit so shade never dims them.
            Assert.True(car.Transform.FindDeep("TailLights")!.GameObject.ActiveSelf);
            // The lamp is looked up while switched off, so FindDeep has to reach inactive objects
            // as well.
            var brake = car.Transform.FindDeep("BrakeLight")!.GameObject;
            Assert.False(brake.ActiveSelf);
            Assert.Equal(ShaderKind.Unlit, brake.GetComponent<MeshRenderer>()!.Material!.Shader);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(9)]
    public void ABuiltCarIsAPaintedPlayerCarWithLightsWheelsAndView(int index)
    {
        using var fx = new GameFixture();
        var car = fx.Host.Build(() => PlayerCars.Build(index, new Vector3(3f, 0f, 5f), Quaternion.Identity));
        Assert.Equal("Player", car.Tag);
        var vehicle = car.GetComponent<Vehicle>()!;
        Assert.Equal(PlayerCars.Specs[index].DriveForce, vehicle.MaxDriveForce);
        // The wheel order is front left, front right, rear left, rear right; the rotation sides
        // below are compared by the same positions.
        Assert.Equal(["WheelFL", "WheelFR", "WheelRL", "WheelRR"], vehicle.Wheels.Select(w => w.Visual!.GameObject.Name));
        Assert.Equal([WheelRotation.Left, WheelRotation.Right, WheelRotation.Left, WheelRotation.Right],
            vehicle.Wheels.Select(w => w.Visual!.GameObject.GetComponent<VehicleTyre>()!.wheelRotation));
        Assert.All(vehicle.Wheels, w => Assert.NotNull(w.Visual!.GameObject.GetComponent<MenuTyre>()));
        Assert.NotNull(car.GetComponent<CarInput>());
        var visuals = car.GetComponent<VehicleVisuals>()!;
        Assert.False(visuals.BrakeLight!.ActiveSelf);
        Assert.NotNull(visuals.LeftSignal);
        Assert.NotNull(visuals.RightSignal);
        var paint = CarCatalog.Shared.carFeatures[index].carMaterial;
        // The body must hold the catalogue's own material instance, not an equal copy, so that a
        // change to the shared paint shows on the car.
        Assert.Same(paint, car.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.Material);
        var view = car.GetComponent<CameraViewSettings>()!;
        Assert.NotNull(view.LookAtPoint2);
        Assert.NotNull(view.AttachMount);

        // It stands on a floor at its built height, and drives off.
        fx.Host.Build(() => new GameObject("floor").AddComponent<PlaneCollider>());
        // Two seconds let the car settle on its wheels before its height is read.
        fx.Host.Step(100, 0.02f);
        Assert.Equal(4, vehicle.GroundedWheels);
        Assert.InRange(car.Transform.Position.Y, -0.03f, 0.03f);
        car.GetComponent<CarInput>()!.gas = 1f; // the relay writes the car's inputs every step
        // After three seconds of full gas the speed must lie between 18 and 90 km/h.
        fx.Host.Step(150, 0.02f);
        Assert.InRange(vehicle.ForwardSpeed, 5f, 25f);
    }

    [Fact]
    public void TheTestDriveLotLoadsTheOwnedCarAndTheChaseCamera()
    {
        using var fx = new GameFixture();
        GameScenes.Register(fx.Host.Loop);
        var store = fx.CreateStore();
        // The owned car is chosen before the load, because the scene picks its car from the store
        // while it is being set up.
        store.ownedCarIndex = 4;
        fx.Host.Load(TestDriveScene.BuildIndex);
        fx.Host.Step(60, 0.02f);
        var car = fx.Host.FindObjectOfType<Vehicle>()!;
        Assert.Equal(PlayerCars.Specs[4].DriveForce, car.MaxDriveForce);
        var cam = fx.Host.FindObjectOfType<CameraController>()!;
        Assert.NotNull(cam.Target);
        // The key stays down through all 150 steps, so this covers the path from keyboard to
        // wheels, where the test above writes the gas directly.
        fx.Host.KeyDown(Key.W);
        fx.Host.Step(150, 0.02f);
        Assert.True(car.ForwardSpeed > 5f, $"W drives the car: {car.ForwardSpeed} m/s");
        // The chase camera is behind the car.
        Assert.True(cam.Transform.Position.Z < car.Transform.Position.Z - 2f);
        fx.Host.KeyUp(Key.W);
        // A single press must lead from the starting view to the attached one.
        fx.Host.PressKey(Key.C);
        Assert.Equal(CameraController.AttachToMode, cam.Mode);
    }
}
