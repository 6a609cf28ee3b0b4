/*
 * Steps a headless world to check two car companions: the brake light, which is switched only when
 * the braking condition changes, and the turn signal, whose ticks are counted as one-shots on a
 * headless audio device.
 */
using Roadwise.Engine;

namespace Roadwise.Engine.Tests;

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
            // Hidden from the start, so a lit light later can only come from the brake input.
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
        // Releasing for one step makes the condition false, so the next press counts as a change
        // and lights the lamp that was hidden by hand.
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
        AudioSystem.Current.Device = device;
        var audio = host.Build(() => new GameObject("car").AddComponent<VehicleAudio>());
        host.Step();
        audio.StartTurnSignal();
        audio.StartTurnSignal(); // a second start does not double the ticks
        // One second in 0.02 s steps; a fourth tick would fall at 1.2 s, outside this window.
        host.StepSeconds(1.0f, 0.02f);
        Assert.Equal(3, device.OneShots.Count); // at 0, 0.4 and 0.8 s
        audio.StopTurnSignal();
        // Had the signal kept running, more ticks would have landed in this second and raised the
        // count.
        host.StepSeconds(1.0f, 0.02f);
        Assert.Equal(3, device.OneShots.Count);
        Assert.False(audio.IsSignalPlaying);
    }
}
