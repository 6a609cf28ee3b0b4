/*
 * Builds one catalogue car on a physics ground and lets a test drive it by writing to its CarInput
 * and stepping the host in fixed steps of 0.02 s. The constructor makes the ground and the car in
 * one host build and runs a first step, after which a test sets inputs, calls Step or Drive, and
 * reads the speed, body or vehicle back. The host belongs to the GameFixture held here, so each
 * rig has to be disposed.
 */
using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Game.Controls;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Driving;

/// <summary>A catalogue car on the physics world's ground colliders, driven through its CarInput.</summary>
public sealed class CarOnTheWorld : IDisposable
{
    public const float Dt = 0.02f;
    private readonly GameFixture fx = new();

    public CarOnTheWorld(int index, float groundPitch = 0f, Action? buildWorld = null, Vector3? position = null, Quaternion? rotation = null)
    {
        Index = index;
        Car = Host.Build(() =>
        {
            if (buildWorld is not null)
            {
                buildWorld();
            }
            else
            {
                var ground = new GameObject("Ground");
                ground.Transform.Rotation = EulerMath.FromEuler(groundPitch, 0f, 0f);
                ground.AddComponent<PlaneCollider>();
            }
            // Unless told otherwise the car takes the ground's pitch, so it stands parallel to the
            // slope instead of dropping onto it nose or tail first.
            var rot = rotation ?? EulerMath.FromEuler(groundPitch, 0f, 0f);
            return PlayerCars.Build(index, position ?? Vector3.Zero, rot);
        });
        Vehicle = Car.GetComponent<Vehicle>()!;
        Input = Car.GetComponent<CarInput>()!;
        Host.Step(1, 0f);
    }

    public int Index { get; }
    public HeadlessHost Host => fx.Host;
    public GameObject Car { get; }
    public Vehicle Vehicle { get; }
    public CarInput Input { get; }
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
    public float Speed => Vehicle.ForwardSpeed;

    public void Step(int steps = 1) => Host.Step(steps, Dt);
    /// <summary>
    /// Rounded, because a quotient such as 0.3 / 0.02 can land just under 15 in floats and a plain
    /// cast would lose a step.
    /// </summary>
    public void Drive(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Sets the car moving at a speed along its heading, wheels rolling with it.</summary>
    public void Launch(float speed)
    {
        // The velocity goes in first: MatchWheelsToSpeed takes no argument and has only the car's
        // own state to go by.
        Body.Velocity = Car.Transform.Forward * speed;
        Vehicle.MatchWheelsToSpeed();
    }

    /// <summary>
    /// Degrees between the car's up and the world's: 0 upright, 90 on its side, 180 on its roof.
    /// Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
    /// </summary>
    public float Tilt => MathF.Acos(Math.Clamp(Vector3.Dot(Car.Transform.Up, Vector3.UnitY), -1f, 1f)) * EulerMath.Rad2Deg;

    public void Dispose() => fx.Dispose();

    public static TheoryData<int> AllCars()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < PlayerCars.Count; i++) data.Add(i);
        return data;
    }
}
