/*
 * Checks the replay shown after a lost run, from recording to leaving the panel. While the car is
 * driven, ReplayRecorder adds one frame per fixed step to a buffer of the last five seconds. After
 * a loss ReplayPlayer stops the game clock, mutes the audio and moves the real car through those
 * frames. The tests compare the car with the buffer, and check that the stopped clock and paused
 * audio, which are global, are put back on the way out.
 */
using System.Numerics;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Replay;

namespace Roadwise.Game.Tests.Replay;

public class ReplayTests
{
    /// <summary>
    /// Shows whether fixed steps run at all: its count stands still while the clock is stopped.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void TheBufferHoldsExactlyTheLastFiveSecondsAtAnyFrameRate(int fps)
    {
        using var r = new ReplayRun(GameType.Career, 1);
        r.F.Host.KeyDown(Key.W);
        // At 0.02 s a step this is about 325 steps, more than the 250 the buffer holds, so the
        // oldest have been overwritten.
        r.Seconds(6.5f, 1f / fps);
        var buffer = r.Recorder.buffer;
        Assert.Equal(250, buffer.Count);
        Assert.Equal(ReplayClock.Step, buffer.NewestStep);
        Assert.Equal(buffer.OldestStep + 249, buffer.NewestStep);
        // Neighbouring frames must be one step apart, which rules out gaps and repeats that the
        // first and last numbers alone could hide.
        for (int i = 1; i < buffer.Count; i++) Assert.Equal(buffer.StepAt(i - 1) + 1, buffer.StepAt(i));
        // The car drove the whole span: five seconds of its way, not one frame's.
        float covered = Vector3.Distance(buffer.PlayerAt(0).Position, buffer.PlayerAt(buffer.Count - 1).Position);
        Assert.InRange(covered, 10f, 200f);
        Assert.Equal(4, buffer.WheelCountAt(buffer.Count - 1));
    }

    [Fact]
    public void RecordingWithTrafficAllocatesNothingInSteadyPlay()
    {
        using var r = new ReplayRun(GameType.Career, 1, traffic: true);
        r.Seconds(6f);
        var recorder = r.Recorder;
        Assert.True(recorder.trackedCount > 0);
        Assert.True(recorder.buffer.TrafficCountAt(recorder.buffer.Count - 1) > 0);
        int step = ReplayClock.Step;
        // Steps are fed by hand with rising numbers. Two full turns of the 250-frame buffer come
        // before the counting, so that first-use allocations are over.
        for (int i = 0; i < 500; i++) recorder.RecordStep(++step);
        // Four stretches counted apart: garbage made per step shows in every one, while the runtime's own
        // one-off work (a method compiled again mid-run under a busy test host) can land in one of them.
        var bytes = new long[4];
        for (int k = 0; k < 4; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 250; i++) recorder.RecordStep(++step);
            bytes[k] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The smallest stretch decides: a single allocation in each step would leave all four
        // above zero.
        Assert.True(bytes.Min() == 0, $"bytes per stretch: {string.Join(", ", bytes)}");
        Assert.Equal(250, recorder.buffer.Count);
        Assert.Equal(step, recorder.buffer.NewestStep);
    }

    [Fact]
    public void ACrashReplaysTheRecordedPosesOnAStoppedClockAndMarksTheFault()
    {
        using var r = new ReplayRun(GameType.Career, 1);
        r.TrafficCarAhead(25f);
        r.Seconds(0.3f);
        r.DriveUntilOver(15f);
        Assert.Equal(RunOutcome.Crash, r.Manager.Outcome);
        var counter = r.F.Host.Build(() => new GameObject("Counter").AddComponent<StepCounter>());
        var car = InstantiateManager.instance!.currentCar!;
        var player = r.Player;

        // The playback starts a little after the loss, so the step count and the newest frame are
        // read only once it is running and the clock has stopped.
        r.Seconds(0.6f);
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        int stepsAtStart = counter.Steps;
        var buffer = r.Recorder.buffer;
        int newest = buffer.NewestStep;

        var seen = new List<Vector3>();
        for (int k = 0; k < 5; k++)
        {
            r.Seconds(0.7f);
            // What is drawn is what was recorded at the replay's time, between the two frames around it.
            float f = Math.Min(player.PlayTime, player.Duration) / Time.FixedDeltaTime;
            // At 1.23 s, f is about 61.5, so the car is halfway between frames 61 and 62. The cap
            // keeps a + 1 inside the buffer: with 250 frames and f at 249, a stays 248 and the
            // weight is 1, which gives the last frame.
            int a = Math.Min((int)f, buffer.Count - 2);
            var expected = CarPose.Lerp(buffer.PlayerAt(a), buffer.PlayerAt(a + 1), f - a).Position;
            Assert.True(Vector3.Distance(expected, car.Transform.Position) < 1e-3f, $"at {player.PlayTime} s the car is at {car.Transform.Position}, recorded {expected}");
            seen.Add(car.Transform.Position);
        }
        // The car moves through its last seconds while no fixed step, hence no physics, runs.
        Assert.True(Vector3.Distance(seen[0], seen[^1]) > 3f);
        Assert.Equal(stepsAtStart, counter.Steps);
        // Recording has stopped too; otherwise the replay would overwrite the frames it is
        // showing.
        Assert.Equal(newest, buffer.NewestStep);

        // The fault is marked where the car touched, late in the span, and on the timeline.
        Assert.InRange(player.FaultTime, 4f, player.Duration);
        var marker = player.Marker!;
        var crashAt = r.Manager.faults.Crash!.Value.Position;
        Assert.True(Vector3.Distance(marker.Transform.Position, crashAt) < 1.5f);
        Assert.True(player.timeline!.GameObject.ActiveSelf);
        Assert.InRange(player.faultTick!.AnchoredX, 0f, player.timeline.Size.X * 0.5f);

        // Esc behind the panel opens no pause over the replay, and the clock stays stopped.
        r.F.Host.KeyDown(Key.Escape);
        // Time is stepped with the key down and again after its release, so a pause triggered by
        // either would show.
        r.Seconds(0.1f);
        r.F.Host.KeyUp(Key.Escape);
        r.Seconds(0.1f);
        Assert.False(r.Hud.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(stepsAtStart, counter.Steps);

        player.ToggleView();
        r.Seconds(0.5f);
        Assert.True(player.fromAbove);
        Assert.True(Camera.Main!.Transform.Position.Y > car.Transform.Position.Y + 20f);
    }

    public static TheoryData<string> WaysOut => ["Restart", "Menu", "Garage"];

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void LeavingThePanelEndsThePlaybackCleanly(string way)
    {
        using var r = new ReplayRun(GameType.Career, 1);
        r.Seconds(0.3f);
        // With the throttle alone the car misses its first turn and loses, which is what brings up
        // the panel.
        r.DriveUntilOver(30f);
        r.Seconds(1f);
        Assert.True(r.Player.IsPlaying);
        Action leave = way switch { "Restart" => r.Hud.Restart, "Menu" => r.Hud.Menu, _ => r.Hud.OpenGarage };
        leave();
        r.Seconds(0.5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        if (way == "Restart")
        {
            Assert.False(r.Player.IsPlaying);
            Assert.True(r.Manager.updateControl);
            // A new run records again from its own start.
            Assert.True(r.Recorder.recording);
            // Half a second gives about 25 steps, so a count of 30 or less proves that the 250
            // frames of the lost run are gone.
            Assert.InRange(r.Recorder.buffer.Count, 1, 30);
        }
        else
        {
            // The menu and the garage are other scenes, so the player object must have gone with
            // the play scene.
            Assert.Null(r.F.Host.FindObjectOfType<ReplayPlayer>());
        }
    }

    [Fact]
    public void ALossNoSensorExplainedShowsTheReasonAlone()
    {
        using var r = new ReplayRun(GameType.Career, 1);
        r.Seconds(0.1f);
        // Setting the flag directly ends the run without a sensor noting which light it was, so
        // there is a reason to show but no detail.
        r.Manager.isRedLight = true;
        r.Seconds(1f);
        Assert.Equal(RunOutcome.RedLight, r.Manager.Outcome);
        Assert.Equal("", r.Hud.gameOverDetail!.Content);
        Assert.Equal("红灯！", r.Hud.gameOverReason.Content);
    }
}
