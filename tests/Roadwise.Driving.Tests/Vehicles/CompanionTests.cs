/*
 * Checks the two components that sit on a car and turn its state into what is seen and heard,
 * VehicleVisuals and VehicleAudio. CompanionTests sets inputs by hand or calls the audio directly,
 * with no driving. VehicleCompanionTests builds a TestCar and drives it, so that steering, spin,
 * revs and sliding come from the simulation. The tests step the host once after building, before
 * giving inputs, and read the sounds from a headless audio device.
 */
using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Testing;

namespace Roadwise.Driving.Tests.Vehicles;

public class CompanionTests
{
    [Fact]
    public void BrakeLightFollowsTheBrakeInputOnlyWhenTheConditionChanges()
    {
        using var host = new HeadlessHost();
        var (car, visuals) = host.Build(() =>
        {
            var go = new GameObject("car");
            var v = go.AddComponent<VehicleVisuals>();
            v.BrakeLight = new GameObject("stop", go.Transform);
            v.BrakeLight.SetActive(false);
            return (go.AddComponent<FakeVehicle>(), v);
        });
        host.Step();
        car.BrakeInput = 0.1f; // not above the threshold
        host.Step();
        Assert.False(visuals.BrakeLight!.ActiveSelf);
        car.BrakeInput = 1f;
        host.Step();
        Assert.True(visuals.BrakeLight.ActiveSelf);
        visuals.BrakeLight.SetActive(false); // someone else hides it while the condition holds: left alone
        host.Step();
        Assert.False(visuals.BrakeLight.ActiveSelf);
        // The lamp is written only when the braking condition flips, so the release needs a frame
        // of its own before the next press can light it again.
        car.BrakeInput = 0f;
        host.Step();
        car.BrakeInput = 0.5f;
        host.Step();
        Assert.True(visuals.BrakeLight.ActiveSelf);
    }

    [Fact]
    public void TurnSignalTicksWhileOnAndStopsWhenOff()
    {
        using var host = new HeadlessHost();
        var device = new HeadlessAudioDevice();
        // Set before the audio component is built, so that its ticks go to the device the test
        // reads.
        AudioSystem.Current.Device = device;
        var audio = host.Build(() => new GameObject("car").AddComponent<VehicleAudio>());
        host.Step();
        audio.StartTurnSignal();
        audio.StartTurnSignal(); // a second start does not double the ticks
        host.StepSeconds(1.0f, 0.02f);
        Assert.Equal(3, device.OneShots.Count); // at 0, 0.4 and 0.8 s
        // The next tick would be due at 1.2 s, so stopping at 1.0 s must hold the count at three
        // through the second that follows.
        audio.StopTurnSignal();
        host.StepSeconds(1.0f, 0.02f);
        Assert.Equal(3, device.OneShots.Count);
        Assert.False(audio.IsSignalPlaying);
    }
}

public class VehicleCompanionTests
{
    [Fact]
    public void WheelVisualsSteerSpinAndKeepTheirBuiltTurn()
    {
        using var host = new HeadlessHost();
        var car = TestCar.Build(host);
        var visuals = host.Build(() =>
        {
            foreach (var w in car.Wheels)
            {
                var vis = new GameObject(w.Name, car.Transform);
                // Left rims are built turned half round so they face outwards.
                vis.Transform.LocalRotation = w.LocalPosition.X < 0 ? EulerMath.FromEuler(0f, 180f, 0f) : Quaternion.Identity;
                w.Visual = vis.Transform;
            }
            return car.GameObject.AddComponent<VehicleVisuals>();
        });
        host.Step();
        car.ThrottleInput = 1f;
        car.SteerInput = 1f;
        host.Drive(0.5f);
        var fl = car.Wheels[0];
        var rr = car.Wheels[3];
        host.Step(1, 0f); // a frame with no physics step, so the visuals show this state
        // Read from right to left: the built half turn comes first, then the spin about the axle,
        // then the steer, then the car's own turn. The order matters: with the half turn placed to
        // the left of the spin, the left wheels would roll backwards. The dot product is taken
        // without its sign because q and -q are the same rotation.
        var expected = car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, fl.SteerAngle)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, fl.SpinAngle) * EulerMath.FromEuler(0f, 180f, 0f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, fl.Visual!.Rotation)), 4);
        // Full lock less what the lock gives up at walking pace.
        Assert.Equal(car.Shaping.SteerAngle * EulerMath.Deg2Rad, fl.SteerAngle, 4);
        Assert.InRange(fl.SteerAngle * EulerMath.Rad2Deg, 32f, 35f);
        Assert.Equal(0f, rr.SteerAngle);
        Assert.NotEqual(0f, rr.SpinAngle);
        // LocalPosition is where the wheel sits at full compression, and it hangs lower by
        // whatever travel is unused. With 0.2 m of travel and 0.05 m compressed, for instance, the
        // centre is 0.15 m below it.
        var centre = car.Transform.TransformPoint(rr.LocalPosition - new Vector3(0f, rr.SuspensionTravel - rr.Compression, 0f));
        Assert.True(Vector3.Distance(centre, rr.Visual!.Position) < 1e-4f);
    }

    [Fact]
    public void EngineNoteFollowsTheRevsAndTheSquealOnlyPlaysWhileSliding()
    {
        using var host = new HeadlessHost();
        var device = new HeadlessAudioDevice();
        AudioSystem.Current.Device = device;
        var car = TestCar.Build(host);
        var audio = host.Build(() => car.GameObject.AddComponent<VehicleAudio>());
        host.Step();
        float idle = audio.EngineSource!.Pitch;
        // Revs per minute divided by 30 gives two beats per turn of the engine, 50 a second at
        // 1500 rpm; dividing by the clip's own base frequency turns that into a playback rate.
        Assert.Equal(car.EngineRpm / 30f / SoundSynth.EngineBaseFrequency, idle, 4);
        Assert.False(audio.SquealSource!.IsPlaying);
        car.ThrottleInput = 1f;
        host.Drive(3f);
        Assert.True(audio.EngineSource.Pitch > idle * 2f, $"pitch {audio.EngineSource.Pitch} over idle {idle}");
        Assert.False(audio.SquealSource.IsPlaying);
        car.ThrottleInput = 0f;
        // The car needs the speed from the 3 s of throttle first, since wheels locked at a stand
        // would not slide.
        car.HandbrakeInput = 1f; // rear wheels lock at speed
        host.Drive(0.3f);
        Assert.True(audio.SquealSource.IsPlaying);
        // Looks at the device as well as the source's own flag, so the loop must really have been
        // started there.
        Assert.Contains(device.ActiveLoops, l => l.ClipName == nameof(SoundSynth.TyreSqueal));
        car.HandbrakeInput = 0f;
        car.BrakeInput = 1f;
        host.Drive(4f);
        Assert.False(audio.SquealSource.IsPlaying);
    }
}
