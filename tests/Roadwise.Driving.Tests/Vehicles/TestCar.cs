/*
 * Builds the car that the driving tests run. TestCar puts it on a FreeChassis over analytic ground
 * surfaces, while PhysicsTestCar gives the same mass, inertia and wheels a Rigidbody and box
 * collider above a plane collider. Both create their objects inside the host's Build callback and
 * return the Vehicle, which tests then steer through its inputs and advance with Drive. Drive
 * turns seconds into a rounded number of fixed steps.
 */
using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;

namespace Roadwise.Driving.Tests.Vehicles;

/// <summary>A 1,100 kg front-driven city car on a free chassis over analytic ground.</summary>
public static class TestCar
{
    public static Vehicle Build(HeadlessHost host, params IGroundSurface[] ground)
        => Build(host, Vector3.Zero, Quaternion.Identity, ground);

    public static Vehicle Build(HeadlessHost host, Vector3 position, Quaternion rotation, params IGroundSurface[] ground)
    {
        var car = host.Build(() =>
        {
            var go = new GameObject("car");
            go.Transform.SetPositionAndRotation(position, rotation);
            var body = go.AddComponent<FreeChassis>();
            body.Mass = 1100f;
            body.InertiaTensor = new Vector3(1700f, 1800f, 450f);
            if (ground.Length == 0) body.Ground.Add(GroundPlane.Flat());
            else body.Ground.AddRange(ground);
            var v = go.AddComponent<Vehicle>();
            // The order of this list matters: tests read Wheels[0] as the front left wheel and
            // Wheels[2] and [3] as the rear pair.
            foreach (var (name, x, z, front) in new[] { ("FL", -0.75f, 1.25f, true), ("FR", 0.75f, 1.25f, true), ("RL", -0.75f, -1.25f, false), ("RR", 0.75f, -1.25f, false) })
                v.AddWheel(new VehicleWheel(name, new Vector3(x, 0.3f, z), 0.29f) { IsDriven = front, IsSteered = front });
            v.DriveBalance = 1f;
            return v;
        });
        // Start on the wheels at rest height.
        var w = car.Wheels[0];
        var p = car.Transform.Position;
        var chassis = (FreeChassis)car.Chassis!;
        // The ray starts 3 m above the requested position, so ground somewhat higher than the car
        // is still found. Radius 0.29 less mount height 0.3 puts the origin at RestDrop - 0.01
        // above the hit. With no hit the car stays where it was placed.
        if (chassis.CastRay(p + Vector3.UnitY * 3f, -Vector3.UnitY, 20f, out var hit))
            car.Transform.Position = new Vector3(p.X, hit.Point.Y + w.RestDrop + w.Radius - w.LocalPosition.Y, p.Z);
        return car;
    }

    /// <summary>
    /// The cast holds for cars from TestCar; tests of the Rigidbody car read Chassis instead.
    /// </summary>
    public static FreeChassis Body(this Vehicle v) => (FreeChassis)v.Chassis!;

    /// <summary>Runs whole fixed steps.</summary>
    public static void Drive(this HeadlessHost host, float seconds) => host.Step((int)MathF.Round(seconds / Time.FixedDeltaTime), Time.FixedDeltaTime);
}

/// <summary>The same car as a rigid body in the physics world, on a ground collider.</summary>
public static class PhysicsTestCar
{
    public static Vehicle Build(HeadlessHost host, float groundPitch = 0f)
    {
        var car = host.Build(() =>
        {
            var ground = new GameObject("ground");
            ground.Transform.Rotation = EulerMath.FromEuler(groundPitch, 0f, 0f);
            ground.AddComponent<PlaneCollider>();
            var go = new GameObject("car");
            go.Transform.Rotation = EulerMath.FromEuler(groundPitch, 0f, 0f);
            // The 0.07 m offset is rotated with the car, so on a pitched plane it lies along the
            // car's own up axis.
            go.Transform.Position = Vector3.Transform(new Vector3(0f, 0.07f, 0f), go.Transform.Rotation);
            var box = go.AddComponent<BoxCollider>();
            // Centre 0.7 and height 0.8 put the underside 0.3 m above the car's origin, level with
            // the wheel mounts.
            box.Center = new Vector3(0f, 0.7f, 0f);
            box.Size = new Vector3(1.7f, 0.8f, 4f);
            var body = go.AddComponent<Rigidbody>();
            body.Mass = 1100f;
            body.InertiaTensor = new Vector3(1700f, 1800f, 450f);
            var v = go.AddComponent<Vehicle>();
            foreach (var (name, x, z, front) in new[] { ("FL", -0.75f, 1.25f, true), ("FR", 0.75f, 1.25f, true), ("RL", -0.75f, -1.25f, false), ("RR", 0.75f, -1.25f, false) })
                v.AddWheel(new VehicleWheel(name, new Vector3(x, 0.3f, z), 0.29f) { IsDriven = front, IsSteered = front });
            v.DriveBalance = 1f;
            return v;
        });
        return car;
    }
}
