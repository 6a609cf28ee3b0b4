/*
 * Pins down the numbers of drift scoring, the HUD labels and the car tuning, on small hand-built
 * set-ups instead of the drift scene. ScorerRig puts a DriftManager on a car whose HeldChassis
 * keeps the velocity that Slide or Stop gave it, so speed and slip are exact inputs. Stepping the
 * host lets the scorer judge that motion, keep its drift state and add points to UIDrift, where
 * the tests read them. The expected figures share one rate, 25 points a second plus 5 a degree.
 * Collision and tuning tests use CarOnTheWorld, because they need a body that reacts.
 */
using System.Globalization;
using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.UI;
using Roadwise.Game.Drift;
using Roadwise.Game.Tests.Driving;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Drift;

/// <summary>A body that moves at whatever velocity the test sets, ignoring the car model's forces.</summary>
public sealed class HeldChassis : Component, IVehicleChassis
{
    public float Mass => 1000f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity => Vector3.Zero;
    public Vector3 Gravity => new(0f, -9.81f, 0f);
    public Vector3 LocalCenterOfMass { get; set; }
    public Vector3 InertiaTensor => new(1700f, 1800f, 450f);
    /// <summary>
    /// The body does not turn, so any point on it moves as the whole does.
    /// </summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity;
    /// <summary>
    /// Pushes from the car model are dropped here and below; otherwise they would alter the speed
    /// and slip a test has chosen.
    /// </summary>
    public void AddTorque(Vector3 torque) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) { }
    public void AddForce(Vector3 force) { }
    public void Place(Vector3 position, Quaternion rotation) { }

    /// <summary>
    /// No ray finds ground, so drifts on this chassis are scored from its velocity without any
    /// wheel contact.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit)
    {
        hit = default;
        return false;
    }
}

/// <summary>A drift scorer on a car held at a chosen speed and slip angle, feeding a bare drift HUD.</summary>
public sealed class ScorerRig : IDisposable
{
    private readonly GameFixture fx = new();

    /// <summary>
    /// The chassis goes on before Vehicle, and Vehicle before DriftManager, so what a later
    /// component may look for is already there. Chassis is assigned inside the build callback. The
    /// HUD gets just a multiplier label and a hidden effect, so its other labels stay unset in
    /// these tests.
    /// </summary>
    public ScorerRig()
    {
        (Hud, Scorer) = Host.Build(() =>
        {
            var hudObject = new GameObject("Hud");
            var hud = hudObject.AddComponent<UIDrift>();
            hud.X_MultiplierText = GameFixture.Label("Multiplier", hudObject.Transform);
            var effect = new GameObject("Effect", hudObject.Transform);
            effect.SetActive(false);
            hud.driftScoreEffect = effect;
            var car = new GameObject("Car");
            Chassis = car.AddComponent<HeldChassis>();
            car.AddComponent<Vehicle>();
            return (hud, car.AddComponent<DriftManager>());
        });
        // A frame of zero length lets start-up work run without time passing, so the first timed
        // frame of a test is the first that can score.
        Host.Step(1, 0f);
    }

    public Roadwise.Engine.Hosting.HeadlessHost Host => fx.Host;
    public UIDrift Hud { get; }
    public DriftManager Scorer { get; }
    public HeldChassis Chassis { get; private set; } = null!;

    /// <summary>Moves the car at a forward speed and slip angle (degrees, positive to its right).</summary>
    public void Slide(float speed, float slip)
    {
        // Dividing by the cosine makes speed the forward part and not the length: Slide(10, 30)
        // gives 5.77 sideways and 10 forward. For a speed of -10 at 150 degrees the cosine is
        // negative as well, which gives 5.77 sideways and 10 backwards. The slip must not be 90
        // degrees to either side, where the cosine reaches zero.
        float a = slip * EulerMath.Deg2Rad;
        Chassis.Velocity = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (speed / MathF.Cos(a));
    }

    public void Stop() => Chassis.Velocity = Vector3.Zero;

    /// <summary>
    /// Time is rounded to whole frames, 76 for 1.52 s at 50 fps; truncating could lose one to float
    /// error.
    /// </summary>
    public void Run(float seconds, float fps) => Host.Step((int)MathF.Round(seconds * fps), 1f / fps);

    public void Dispose() => fx.Dispose();
}

public class DriftScoringTests
{
    /// <summary>
    /// Both limits are exclusive: a speed of exactly 6 or a slip of exactly 7 degrees earns
    /// nothing, and slightly more does. Slip to the left counts like slip to the right. In the last
    /// case the car moves backwards, which is no drift whatever the angle.
    /// </summary>
    [Theory]
    [InlineData(6f, 30f, false)]
    [InlineData(6.05f, 30f, true)]
    [InlineData(10f, 7f, false)]
    [InlineData(10f, 7.05f, true)]
    [InlineData(10f, -7f, false)]
    [InlineData(10f, -7.05f, true)]
    [InlineData(-10f, 150f, false)]
    public void DriftsOnlyPastTheSpeedAndAngleThresholds(float speed, float slip, bool drifting)
    {
        using var rig = new ScorerRig();
        rig.Slide(speed, slip);
        rig.Run(0.1f, 60);
        Assert.Equal(drifting, rig.Scorer.isDriftActive);
        Assert.Equal(drifting, rig.Hud.totalDriftScore > 0);
    }

    /// <summary>
    /// At 30 degrees the rate is 25 + 5 × 30 = 175 a second. One frame is worth 5.83 points at 30
    /// fps, 2.92 at 60 and 0.73 at 240, and the fraction is cut off to give 5, 2 and 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 5)]
    [InlineData(60f, 2)]
    [InlineData(240f, 0)]
    public void AFirstFrameAtThirtyDegreesIsWorthWhatTheFormulaGives(float fps, int points)
    {
        using var rig = new ScorerRig();
        rig.Slide(10f, 30f);
        rig.Host.Step(1, 1f / fps);
        Assert.Equal(points, rig.Scorer.realInstantScore);
        Assert.Equal(points, rig.Scorer.instantScore);
    }

    /// <summary>
    /// The scorer has to carry fractions from frame to frame: at 240 fps a frame is worth 0.73, and
    /// dropping that would leave the whole slide at 0. Three seconds should make 525 points at 30
    /// degrees and 225 at 10, within 2 percent.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(60f, 30f)]
    [InlineData(144f, 30f)]
    [InlineData(240f, 30f)]
    [InlineData(60f, 10f)]
    [InlineData(240f, 10f)]
    public void TheSameSlideScoresTheSameAtAnyFrameRate(float fps, float slip)
    {
        using var rig = new ScorerRig();
        rig.Slide(10f, slip);
        rig.Run(3f, fps);
        // 25 a second plus 5 a degree a second.
        float exact = 3f * (25f + 5f * slip);
        Assert.InRange(rig.Scorer.instantScore, exact * 0.98f, exact * 1.02f);
        // One unbroken drift on a HUD that began at 0, so its own score and the total must be
        // equal.
        Assert.Equal(rig.Scorer.instantScore, rig.Hud.totalDriftScore);
    }

    /// <summary>
    /// The grace runs out between the two cases: a stop of 70 frames keeps the drift and one of 76
    /// ends it.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.52f, false)]
    public void AStopWithinTheGracePeriodContinuesTheDrift(float stop, bool continues)
    {
        using var rig = new ScorerRig();
        rig.Slide(10f, 30f);
        rig.Run(3f, 50);
        float multiplier = rig.Scorer.xMultiplier;
        int before = rig.Scorer.instantScore;
        Assert.True(multiplier > 1f);

        rig.Stop();
        rig.Run(stop, 50);
        Assert.Equal(continues, rig.Scorer.isDriftActive);
        // The drift's own score stands still during the grace, although the HUD total goes on
        // growing, as the next test checks. Once the drift has ended it is 0.
        Assert.Equal(continues ? before : 0, rig.Scorer.instantScore);
        // The multiplier keeps climbing through the grace period.
        Assert.True(continues ? rig.Scorer.xMultiplier >= multiplier : rig.Scorer.xMultiplier == 1f);

        rig.Slide(10f, 30f);
        rig.Run(0.02f, 50);
        // One sliding frame refills the grace to 1. A drift that had to start over has had this
        // single frame to score in, worth 3.5 points, hence the bound of 10 below.
        Assert.True(rig.Scorer.isDriftActive);
        if (continues)
        {
            Assert.Equal(1f, rig.Scorer.driftLooseTimeRadialValue);
            Assert.True(rig.Scorer.instantScore > before);
        }
        else
        {
            Assert.True(rig.Scorer.instantScore < 10);
        }
    }

    /// <summary>
    /// Follows one grace period through 1.2 s of running, 5 s of pause and 0.4 s more. The running
    /// parts add up to 1.6 s, just enough to end it, while counting the pause would have ended the
    /// drift before the check in the middle.
    /// </summary>
    [Fact]
    public void TheGraceGrowsByTheLastRatePerSecondThroughHitchesAndStandsStillUnderPause()
    {
        using var rig = new ScorerRig();
        rig.Slide(10f, 30f);
        rig.Run(1f, 60);
        int total = rig.Hud.totalDriftScore;

        // A third of a second in one frame scores as a thirtieth.
        rig.Host.Step(1, 0.333f);
        // 175 / 30 = 5.83, so 5 or 6 depending on the fraction carried in. The full 0.333 s would
        // have paid about 58.
        Assert.InRange(rig.Hud.totalDriftScore - total, 5, 6);

        // 1.2 s of grace at 30 fps adds 1.2 s worth of the last rate (175 a second), not a frame's points each frame.
        rig.Stop();
        total = rig.Hud.totalDriftScore;
        rig.Run(1.2f, 30);
        // 175 × 1.2 = 210, with a margin for carried fractions and the frame steps.
        Assert.InRange(rig.Hud.totalDriftScore - total, 205, 215);

        // Paused: the grace neither runs out nor pays.
        total = rig.Hud.totalDriftScore;
        Time.TimeScale = 0f;
        rig.Run(5f, 60);
        Assert.Equal(total, rig.Hud.totalDriftScore);
        Assert.True(rig.Scorer.isDriftActive);
        Time.TimeScale = 1f;
        rig.Run(0.4f, 60);
        Assert.False(rig.Scorer.isDriftActive);
    }

    /// <summary>
    /// 25 s leaves time for ten steps of 0.1 and for a while at the top, where the text must stop
    /// changing.
    /// </summary>
    [Fact]
    public void TenMultiplierStepsTakeItFromOneToTwoAndLeaveThePointsAlone()
    {
        using var rig = new ScorerRig();
        rig.Slide(10f, 30f);
        var shown = new List<string>();
        rig.Host.Step(1, 1f / 60f);
        int firstFrame = rig.Scorer.realInstantScore;
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            rig.Host.Step(1, 1f / 60f);
            string text = rig.Hud.X_MultiplierText!.Content;
            // A text is added when it differs from the last one, so a skipped step or a fall back
            // to a lower one breaks the comparison below.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
        }
        Assert.Equal(["x1", "x1.1", "x1.2", "x1.3", "x1.4", "x1.5", "x1.6", "x1.7", "x1.8", "x1.9", "x2"], shown);
        Assert.Equal(2f, rig.Scorer.xMultiplier);
        rig.Host.Step(1, 1f / 30f);
        // A frame of 1/30 s is still worth 5.83 points here; multiplied by 2 it would be at least
        // 11.
        Assert.InRange(rig.Scorer.realInstantScore, 5, 6);
        Assert.Equal(2, firstFrame);
    }

    /// <summary>
    /// The second hit falls 1 s into the cool-down. At 1.9 s the car still counts as hit and at 2.1
    /// s it does not; had the second hit begun a new count, it would have lasted until 3 s.
    /// </summary>
    [Fact]
    public void AnImpactEndsTheDriftAndScoresNothingForTwoSecondsEvenFromIdle()
    {
        using var rig = new ScorerRig();
        rig.Scorer.HandleOnImpact();
        Assert.True(rig.Scorer.isCarHit);
        rig.Slide(10f, 30f);
        rig.Run(1f, 50);
        // Another hit during the cool-down does not restart its count.
        rig.Scorer.HandleOnImpact();
        rig.Run(0.9f, 50);
        Assert.Equal(0, rig.Hud.totalDriftScore);
        Assert.True(rig.Scorer.isCarHit);
        rig.Run(0.2f, 50);
        Assert.False(rig.Scorer.isCarHit);
        Assert.True(rig.Hud.totalDriftScore > 0);

        // This hit meets a running drift and ends it at once, with no frame stepped in between.
        rig.Scorer.HandleOnImpact();
        Assert.False(rig.Scorer.isDriftActive);
        Assert.Equal(0, rig.Scorer.instantScore);
    }

    /// <summary>
    /// The wall is the same in both cases except for its tag, so the tag alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData("engel", true)]
    [InlineData("Untagged", false)]
    public void OnlyAnObstacleStartsTheCoolDown(string tag, bool hit)
    {
        using var rig = new CarOnTheWorld(0, buildWorld: () =>
        {
            new GameObject("Ground").AddComponent<PlaneCollider>();
            var wall = new GameObject("Wall") { Tag = tag };
            wall.Transform.Position = new Vector3(0f, 1f, 12f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 1f);
        });
        var scorer = rig.Host.Build(() => rig.Car.AddComponent<DriftManager>());
        rig.Launch(10f);
        bool cooled = false;
        for (int i = 0; i < 100; i++)
        {
            rig.Step();
            // isCarHit falls back to false when the cool-down ends, so it is gathered over the
            // frames instead of read once at the end.
            cooled |= scorer.isCarHit;
        }
        Assert.True(rig.Car.Transform.Position.Z < 12f, "the car went through the wall");
        Assert.Equal(hit, cooled);
    }

    /// <summary>
    /// EndDrift is called while the car still slides, so a new drift starts within the next frames.
    /// Any hiding begun by the first end must not go through, or it would switch off the effect
    /// that now belongs to the second drift.
    /// </summary>
    [Fact]
    public void ADriftStartingAgainJustAfterAnEndKeepsItsEffectShown()
    {
        using var rig = new ScorerRig();
        var effect = rig.Hud.driftScoreEffect!;
        rig.Slide(10f, 30f);
        rig.Run(0.5f, 60);
        Assert.True(effect.ActiveSelf);
        rig.Scorer.EndDrift();
        rig.Run(0.1f, 60);
        rig.Run(1f, 60);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(1f, effect.Transform.LocalScale.Y, 3);

        rig.Stop();
        // The grace has to run out first, which leaves about 0.7 s for the effect to go.
        rig.Run(2.2f, 60);
        Assert.False(effect.ActiveSelf);
    }
}

public class DriftHudTests
{
    /// <summary>
    /// German writes a decimal comma, so formatting by the current culture would give x1,1. The
    /// 1.5000001 is the kind of float error that adding 0.1 repeatedly builds up, and it must not
    /// reach the label.
    /// </summary>
    [Theory]
    [InlineData(1f, "x1")]
    [InlineData(1.1f, "x1.1")]
    [InlineData(1.5000001f, "x1.5")]
    [InlineData(2f, "x2")]
    public void TheMultiplierReadsTheSameInEveryCulture(float multiplier, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(text, UIDrift.MultiplierText(multiplier));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Near an end the value is not simply copied. For 0.96 a slider at 0.5 jumps to 1 but one at
    /// 0.99 is left alone, and 0.03 works the same way towards 0. A value of 0.5 is taken over as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(0.96f, 0.99f, 0.99f)]
    [InlineData(0.96f, 0.5f, 1f)]
    [InlineData(0.03f, 0.01f, 0.01f)]
    [InlineData(0.03f, 0.5f, 0f)]
    [InlineData(0.5f, 0.9f, 0.5f)]
    public void TheGraceIndicatorSnapsToItsEnds(float value, float current, float after)
    {
        using var fx = new GameFixture();
        var hud = fx.Host.Build(() =>
        {
            var h = new GameObject("Hud").AddComponent<UIDrift>();
            h.driftLoseTimeSlider = GameFixture.Rect("Slider", h.Transform).GameObject.AddComponent<Slider>();
            return h;
        });
        hud.driftLoseTimeSlider!.Value = current;
        hud.SetDriftLooseTimeRadial(value);
        Assert.Equal(after, hud.driftLoseTimeSlider.Value, 5);
    }

    /// <summary>
    /// The first argument is added to the total, 1000 + 3; the second is shown as given and adds
    /// nothing.
    /// </summary>
    [Fact]
    public void PointsAddToTheTotalAndShowTheCurrentDrift()
    {
        using var fx = new GameFixture();
        var hud = fx.Host.Build(() =>
        {
            var h = new GameObject("Hud").AddComponent<UIDrift>();
            h.totalDriftScoreText = GameFixture.Label("Total", h.Transform);
            h.instantDriftScoreText = GameFixture.Label("Instant", h.Transform);
            return h;
        });
        hud.totalDriftScore = 1000;
        hud.OnDriftPointEarned(3, 57);
        Assert.Equal(("1003", "57"), (hud.totalDriftScoreText!.Content, hud.instantDriftScoreText!.Content));
    }
}

public class DriftTextTests
{
    /// <summary>
    /// The checks fall at 0.5 s, 3.3 s and 4.1 s. A wait that did not start over would have hidden
    /// the label by 2.4 s. Counted from the second showing, the last two are 1.8 s and 2.6 s, on
    /// either side of the hiding.
    /// </summary>
    [Fact]
    public void APopUpHidesTwoSecondsAfterItWasLastShown()
    {
        using var fx = new GameFixture();
        var label = fx.Host.Build(() =>
        {
            var go = GameFixture.Label("Pop").GameObject;
            go.Transform.LocalScale = new Vector3(1f, 0f, 1f);
            go.AddComponent<DriftText>();
            return go;
        });
        fx.Host.Step(25, 0.02f);
        Assert.Equal(1f, label.Transform.LocalScale.Y, 3);

        // Shown again 1.5 s in: the wait starts over, so it is still up when the first wait would have hidden it.
        fx.Host.Step(50, 0.02f);
        label.SetActive(false);
        label.SetActive(true);
        fx.Host.Step(90, 0.02f);
        Assert.True(label.ActiveSelf);
        Assert.Equal(1f, label.Transform.LocalScale.Y, 3);
        // 2 s of wait and 0.4 s of pop-out after it was shown again.
        fx.Host.Step(40, 0.02f);
        Assert.False(label.ActiveSelf);
    }
}

public class DriftTuningTests
{
    /// <summary>
    /// The 1999 case comes out at 2100, which is 2000 × 1.05, whereas 1999 × 1.05 would be 2098.95;
    /// 3000 × 1.05 gives 3150. At 4400 the force stays as it is but both drags go to 0, and at 4600
    /// force and drag are left alone. Traction control and the steering angle are set in each case.
    /// </summary>
    [Theory]
    [InlineData(1999f, 2100f, true)]
    [InlineData(3000f, 3150f, true)]
    [InlineData(4400f, 4400f, true)]
    [InlineData(4600f, 4600f, false)]
    public void TheDriveForceBranches(float force, float tuned, bool dragless)
    {
        using var rig = new CarOnTheWorld(0);
        rig.Vehicle.MaxDriveForce = force;
        // Read before Tune, which may set it to 0.
        float drag = rig.Body.Drag;
        DriftAddOn.Tune(rig.Vehicle, rig.Body);
        Assert.Equal(tuned, rig.Vehicle.MaxDriveForce, 2);
        Assert.Equal(dragless ? 0f : drag, rig.Body.Drag);
        Assert.Equal(dragless, rig.Body.AngularDrag == 0f);
        if (force < 2000f) Assert.True(rig.Vehicle.Wheels[2].IsDriven && rig.Vehicle.Wheels[3].IsDriven);
        Assert.False(rig.Vehicle.TractionControl);
        Assert.Equal(45f, rig.Vehicle.MaxSteerAngle);
    }

    /// <summary>
    /// A force of 0 means that the car keeps its own, while 1999 sends it into the branch below
    /// 2000, where the rear wheels must end up driven.
    /// </summary>
    public static TheoryData<int, float> CarsAndForces()
    {
        var data = new TheoryData<int, float>();
        for (int i = 0; i < PlayerCars.Count; i++)
        {
            data.Add(i, 0f);
            data.Add(i, 1999f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsAndForces))]
    public void NoCarLosesDriveToAnUndrivenAxle(int car, float force)
    {
        using var rig = new CarOnTheWorld(car);
        var v = rig.Vehicle;
        if (force > 0f) v.MaxDriveForce = force;
        DriftAddOn.Tune(v, rig.Body);
        rig.Input.gas = 1f;
        rig.Step(5);
        float sum = 0f;
        foreach (var w in v.Wheels) sum += w.DriveForce;
        bool front = v.Wheels[0].IsDriven || v.Wheels[1].IsDriven;
        bool rear = v.Wheels[2].IsDriven || v.Wheels[3].IsDriven;
        // What an undriven axle would have been handed is lost to the car.
        float lost = (front ? 0f : v.DriveBalance) + (rear ? 0f : 1f - v.DriveBalance);
        Assert.Equal(0f, lost, 5);
        Assert.True(sum > 0f, $"car {car}: no drive force at full throttle");
    }
}
