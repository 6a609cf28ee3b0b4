/*
 * Checks what audio sources send to their device, using the headless device that records
 * one-shots, active loops, volume and pause state. xUnit makes a new instance of the class per
 * test, so the host field gives each its own world, and Dispose ends it. Source builds a
 * configured AudioSource in that world; the tests then play, pause or remove it, step the host
 * where time matters, and compare the device's records with the source's own state. Listener
 * volume and pause are static but belong to the current world.
 */
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    // 0.1 s at a low rate keeps the fixtures tiny; the device only reads name and length.
    private static readonly AudioClip Beep = new("beep", 1000, new float[100]);
    /// <summary>
    /// 1000 samples at 1000 Hz last 1 s, against 0.1 s for the beep.
    /// </summary>
    private static readonly AudioClip Hum = new("hum", 1000, new float[1000]);

    private readonly HeadlessHost host = new();
    /// <summary>
    /// Looks the device up anew on each use, so after a swap it would return the new one. The swap
    /// test keeps the old device in a local for that reason.
    /// </summary>
    private HeadlessAudioDevice Device => (HeadlessAudioDevice)AudioSystem.For(host.Loop).Device;

    public void Dispose() => host.Dispose();

    private AudioSource Source(string name, AudioClip? clip = null, bool loop = false, bool playOnAwake = false)
        => host.Build(() =>
        {
            // Settings are assigned inside the Build callback, so PlayOnAwake takes effect: such a
            // source is already playing when this method returns.
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.PlayOnAwake = playOnAwake;
            return s;
        });

    [Fact]
    public void OneShotsInQuickSuccessionAreSeparateVoices()
    {
        var source = Source("horn", Beep);
        source.Volume = 0.8f;
        source.Pitch = 1.5f;

        source.PlayOneShot(Beep);
        source.PlayOneShot(Beep);
        host.Step();
        source.PlayOneShot(Beep, 0.5f);
        source.Play();

        // The last number is the step count at the time of the call, 0 before Step and 1 after.
        // The half-volume shot shows 0.8 × 0.5 = 0.4, and Play on a clip that does not loop is
        // recorded like a one-shot.
        Assert.Equal(
            [new("beep", 0.8f, 1.5f, 0), new("beep", 0.8f, 1.5f, 0), new("beep", 0.4f, 1.5f, 1), new PlayedSound("beep", 0.8f, 1.5f, 1)],
            Device.OneShots);
        Assert.Empty(Device.ActiveLoops);
    }

    [Fact]
    public void PauseDropsNewOneShotsAndHoldsLoopsAndVoices()
    {
        var engine = Source("engine", Hum, loop: true);
        var voice = Source("voice", Beep);
        var late = Source("late", Beep);
        engine.Play();
        voice.Play();

        AudioListener.Pause = true;
        Assert.True(Device.Paused);
        // While paused, this shot and the start of a non-looping source are dropped for good,
        // which leaves the one entry from before the pause. A loop started while paused is kept
        // and listed.
        voice.PlayOneShot(Beep);
        late.Play();
        var squeal = Source("squeal", Hum, loop: true);
        squeal.Play();
        // Five times the beep's 0.1 s, so the voice would be over if its time were running.
        host.StepSeconds(0.5f);

        Assert.Single(Device.OneShots);
        Assert.False(late.IsPlaying);
        Assert.True(voice.IsPlaying, "a voice's time stands still while paused");
        Assert.Equal(["hum", "hum"], Device.ActiveLoops.Select(l => l.ClipName));

        AudioListener.Pause = false;
        Assert.False(Device.Paused);
        voice.PlayOneShot(Beep);
        Assert.Equal(2, Device.OneShots.Count);
        // Longer than the beep, so with time running again the voice ends while both loops go on.
        host.StepSeconds(0.15f);
        Assert.False(voice.IsPlaying);
        Assert.True(engine.IsPlaying && squeal.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 2f, 2f)]
    [InlineData(2f, 1f, 10f, AudioSource.MaxPitch)]
    [InlineData(-1f, 0f, 0f, AudioSource.MinPitch)]
    [InlineData(float.PositiveInfinity, 1f, float.NegativeInfinity, AudioSource.MinPitch)]
    public void VolumeAndPitchAreClampedAndReachTheDevice(float volume, float expectedVolume, float pitch, float expectedPitch)
    {
        var engine = Source("engine", Hum, loop: true);
        engine.Play();
        // Set after Play, so the values must reach a loop that is already sounding. Infinities
        // clamp to the ends of the range like other values out of it.
        engine.Volume = volume;
        engine.Pitch = pitch;
        AudioListener.Volume = volume;

        var loop = Assert.Single(Device.ActiveLoops);
        Assert.Equal((expectedVolume, expectedPitch), (loop.Volume, loop.Pitch));
        Assert.Equal((expectedVolume, expectedPitch), (engine.Volume, engine.Pitch));
        Assert.Equal(expectedVolume, AudioListener.Volume);
        Assert.Equal(expectedVolume, Device.MasterVolume);
    }

    [Fact]
    public void NotANumberIsRejectedAndLeavesTheOldValue()
    {
        var source = Source("s", Beep);
        source.Volume = 0.3f;
        source.Pitch = 1.2f;
        AudioListener.Volume = 0.6f;

        // NaN compares false with both limits and could slip through a plain clamp, so it is
        // refused with an exception. The refused one-shot must leave no record either.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Volume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioListener.Volume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.PlayOneShot(Beep, float.NaN));

        Assert.Equal((0.3f, 1.2f, 0.6f), (source.Volume, source.Pitch, AudioListener.Volume));
        Assert.Empty(Device.OneShots);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy source")]
    [InlineData("destroy object")]
    public void LoopStopsWhenItsSourceGoesAway(string how)
    {
        var engine = Source("engine", Hum, loop: true);
        var other = Source("other", Hum, loop: true);
        engine.Play();
        other.Play();

        switch (how)
        {
            case "disable": engine.Enabled = false; break;
            case "deactivate": engine.GameObject.SetActive(false); break;
            case "destroy source": EngineObject.Destroy(engine); break;
            case "destroy object": EngineObject.Destroy(engine.GameObject); break;
        }
        // The step lets a destruction take full effect before the device is checked, and the four
        // cases share the checks below.
        host.Step();

        var left = Assert.Single(Device.ActiveLoops);
        // Finds the remaining loop by its handle, which shows that the record and the lookup
        // agree.
        Assert.True(Device.TryGetLoop(left.Handle, out _));
        Assert.False(engine.IsPlaying);
        Assert.True(other.IsPlaying);
        // A source that is disabled, inactive or destroyed must not start a loop again, so the
        // count stays at one.
        engine.Play();
        Assert.Single(Device.ActiveLoops);
    }

    [Fact]
    public void PlayOnAwakeStartsTheLoopAndPlayingAgainRestartsIt()
    {
        var engine = Source("engine", Hum, loop: true, playOnAwake: true);
        int first = Assert.Single(Device.ActiveLoops).Handle;

        engine.Play();
        int second = Assert.Single(Device.ActiveLoops).Handle;
        // Handles identify a started loop, so a new one shows that Play began again instead of
        // leaving the old loop running.
        Assert.NotEqual(first, second);

        engine.Enabled = false;
        engine.Enabled = true;
        Assert.True(engine.IsPlaying, "re-enabling a play-on-awake source plays it again");

        engine.Stop();
        Assert.Empty(Device.ActiveLoops);
        Assert.False(engine.IsPlaying);
    }

    [Fact]
    public void SystemDrivesItsDeviceAndASwapCarriesStateAndLoopsOver()
    {
        // Held here because the Device property follows the system to its replacement.
        var old = Device;
        var engine = Source("engine", Hum, loop: true);
        engine.Pitch = 1.7f;
        engine.Play();
        AudioListener.Volume = 0.5f;
        AudioListener.Pause = true;
        host.Step(3);
        // The device is updated once per step even though the listener is paused.
        Assert.Equal(3, old.UpdateCount);

        var fresh = new HeadlessAudioDevice();
        // Replaces the device while a loop is active. Volume, pause, and the loop with its pitch
        // must move across, and the volume set afterwards must reach the new device.
        AudioSystem.Current.Device = fresh;
        host.Step();
        engine.Volume = 0.9f;

        Assert.Empty(old.ActiveLoops);
        // Still 3 after a fourth step, so the replaced device is no longer driven.
        Assert.Equal(3, old.UpdateCount);
        Assert.Equal(1, fresh.UpdateCount);
        Assert.Equal((0.5f, true), (fresh.MasterVolume, fresh.Paused));
        var moved = Assert.Single(fresh.ActiveLoops);
        Assert.Equal(("hum", 0.9f, 1.7f), (moved.ClipName, moved.Volume, moved.Pitch));

        engine.Stop();
        Assert.Empty(fresh.ActiveLoops);
    }

    [Fact]
    public void EachWorldStartsWithFullVolumeUnpaused()
    {
        AudioListener.Volume = 0.2f;
        AudioListener.Pause = true;
        // A second world opened while the first still exists. The static listener now reads the
        // new world's values, not the 0.2 and paused state set above.
        using var next = new HeadlessHost();
        Assert.Equal((1f, false), (AudioListener.Volume, AudioListener.Pause));
    }
}
