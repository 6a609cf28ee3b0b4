/*
 * Checks how a collision turns into camera shake and a crash sound. The theory on Jolt covers the
 * arithmetic alone. The other test builds a small map with one object, drives a real car at it,
 * and reads the outcome in three places: the hit count on the car's ImpactFeedback, the shake on
 * the chase camera and the one-shot sounds recorded by a headless audio device.
 */
using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Cameras;
using Roadwise.Game.Controls;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Cameras;

public class ImpactFeedbackTests
{
    /// <summary>
    /// The jolt is the size of impulse / mass, so -2600 / 1300 gives 2. A zero mass or an impulse
    /// that is not a number gives 0 rather than an infinite or NaN jolt.
    /// </summary>
    [Theory]
    [InlineData(0f, 1300f, 0f)]
    [InlineData(13000f, 1300f, 10f)]
    [InlineData(-2600f, 1300f, 2f)]
    [InlineData(500f, 0f, 0f)]
    [InlineData(float.NaN, 1300f, 0f)]
    public void TheJoltIsTheSpeedChangeTheHitGaveTheCar(float impulse, float mass, float jolt) => Assert.Equal(jolt, ImpactFeedback.Jolt(impulse, mass), 3);

    /// <summary>The real car at 30 km/h into a wall or a cone on an asphalt lot, with the chase camera behind it.</summary>
    [Theory]
    [InlineData("wall", true)]
    [InlineData("cone", false)]
    public void AWallShakesTheCameraAndSoundsACrashAndAConeDoesNot(string type, bool hit)
    {
        using var fx = new GameFixture();
        var device = new HeadlessAudioDevice();
        // Put in place before the car is built and driven, so that every one-shot of the run is
        // recorded.
        AudioSystem.Current.Device = device;
        var def = new MapDefinition
        {
            Name = "HitLot",
            Grid = ["AAAAA", "AAAAA", "AAAAA", "AAAAA", "AAAAA"],
            StreetProps = false,
            Objects = [new MapObject { Type = type, Yaw = 90 }],
        };
        GameObject car = null!;
        CameraController chase = null!;
        fx.Host.Build(() =>
        {
            var map = MapBuilder.Build(def);
            car = PlayerCars.Build(0, new Vector3(0, 0, -30f), Quaternion.Identity);
            var camera = new GameObject("Main Camera");
            camera.AddComponent<Camera>();
            chase = camera.AddComponent<CameraController>();
            CameraSmoothFollow2.Fit(chase);
            chase.Mode = CameraController.ChaseMode;
            return map;
        });
        var input = car.GetComponent<CarInput>()!;
        var vehicle = car.GetComponent<Vehicle>()!;
        var feedback = car.GetComponent<ImpactFeedback>()!;
        float strongest = 0f;
        for (int i = 0; i < 400; i++)
        {
            // Full gas only below 30 km/h and short of z = -3, so a car that gets past that point
            // coasts.
            input.gas = vehicle.ForwardSpeed < 30f / 3.6f && car.Transform.Position.Z < -3f ? 1f : 0f;
            fx.Host.Step(1, 0.02f);
            // The peak is kept because the shake dies away long before the 400 frames are over.
            strongest = MathF.Max(strongest, chase.ShakeAmount);
        }
        // Counted by clip name, so other one-shots do not matter.
        var crashes = device.OneShots.Count(p => p.ClipName == SoundSynth.Crash().Name);
        if (hit)
        {
            Assert.Equal(1, feedback.Hits);
            Assert.Equal(1, crashes);
            Assert.True(strongest > 0.1f, $"the camera shook only {strongest} m");
            // Eight seconds on it has settled: no shake left.
            Assert.Equal(0f, chase.ShakeAmount);
        }
        else
        {
            // Shows the car really drove on past the cone, as zero hits would also result from
            // never reaching it.
            Assert.True(car.Transform.Position.Z > 2f, $"the car stopped at {car.Transform.Position}");
            Assert.Equal((0, 0, 0f), (feedback.Hits, crashes, strongest));
        }
    }
}
