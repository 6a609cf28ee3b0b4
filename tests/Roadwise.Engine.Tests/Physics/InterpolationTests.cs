/*
 * Checks where bodies are drawn as against where the fixed steps have put them. Frames whose
 * length differs from the 0.02 s step are run through a headless host, and the drawn pose is read
 * from DrawnPose or GetInterpolatedPose. Transform positions keep the stepped placement, which the
 * tests use as the reference. Gliding, teleported, kinematic and bodiless objects are each
 * covered.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;

namespace Roadwise.Engine.Tests.Physics;

/// <summary>Drawn poses: moving bodies and their parts between the last two fixed steps, teleports without smear.</summary>
public class InterpolationTests
{
    /// <summary>
    /// At this speed a fixed step moves the body 0.2 m.
    /// </summary>
    private static readonly Vector3 Speed = new(0, 0, 10);

    /// <summary>A weightless box gliding north at 10 m/s and turning, with a part half a metre to its right.</summary>
    private static (Rigidbody body, Transform part) Glider(HeadlessHost host, Vector3 spin = default) => host.Build(() =>
    {
        var rb = PhysicsFixture.DynamicBox("glider", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        // Without drag the spin stays as given, and with a zero threshold the body does not fall
        // asleep, so each step moves it by the same amount.
        rb.AngularDrag = 0;
        rb.SleepThreshold = 0;
        rb.Velocity = Speed;
        rb.AngularVelocity = spin;
        var part = new GameObject("lamp", rb.Transform);
        part.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        return (rb, part.Transform);
    });

    [Fact]
    public void PoseAtAFractionLiesThatFarBetweenTheLastTwoSteps()
    {
        using var host = new HeadlessHost();
        var (rb, _) = Glider(host, spin: new Vector3(0, 1, 0));
        host.Steps(5);
        // Taken after the fifth step and again after the sixth, these are the two poses the
        // fraction blends between: 0 gives the older one and 1 the newer.
        var before = rb.Transform.Position;
        var turnedBefore = rb.Transform.Rotation;
        host.Steps(1);
        var after = rb.Transform.Position;
        var turnedAfter = rb.Transform.Rotation;

        foreach (float f in new[] { 0f, 0.5f, 1f })
        {
            rb.GetInterpolatedPose(f, out var p, out var q);
            Assert.True(Vector3.Distance(Vector3.Lerp(before, after, f), p) < 1e-5f, $"at {f}: {p}");
            // The absolute value is needed because a quaternion and its negative stand for the
            // same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Slerp(turnedBefore, turnedAfter, f), q)) > 0.99999f, $"at {f}: {q}");
        }
        // Rules still see where the step left the body.
        Assert.Equal(after, rb.Transform.Position);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void DrawnMotionPerFrameIsEvenAtAnyFrameRate(int fps)
    {
        using var host = new HeadlessHost();
        var (rb, part) = Glider(host);
        float dt = 1f / fps;
        // Half a second of warm-up gives the body two past steps to blend between before the first
        // sample is taken.
        host.Step(fps / 2, dt);
        var drawn = new List<float>();
        var stepped = new List<float>();
        var lastDrawn = DrawnPose.PositionOf(part);
        var lastStepped = part.Position;
        for (int i = 0; i < fps; i++)
        {
            host.Step(1, dt);
            var p = DrawnPose.PositionOf(part);
            drawn.Add(p.Z - lastDrawn.Z);
            stepped.Add(part.Position.Z - lastStepped.Z);
            // The part must follow its body's drawn pose, keeping its half metre to the right.
            Assert.Equal(0.5f, p.X, 4);
            lastDrawn = p;
            lastStepped = part.Position;
        }
        // At 60 frames a second this is about 0.167 m. The stepped placement instead moves by 0 or
        // 0.2 m in a frame, and at 30 frames by 0.2 or 0.4 m.
        float expected = Speed.Z * dt;
        Assert.All(drawn, d => Assert.InRange(d, expected * 0.98f, expected * 1.02f));
        // The stepped placement is what judders: whole steps land in some frames and not in others.
        if (fps != 50) Assert.True(stepped.Max() - stepped.Min() > expected * 0.4f);
    }

    [Fact]
    public void ATeleportIsDrawnWhereItLandsWithoutSmear()
    {
        using var host = new HeadlessHost();
        var (rb, part) = Glider(host);
        // Seven frames last about 0.117 s, which is five steps and a remainder, so the drawn pose
        // lies between two steps when the jump comes.
        host.Step(7, 1f / 60f);
        var away = new Vector3(100, 0, 100);
        rb.Transform.Position = away;
        // Read before any further step: the jump must show at once, for the body and for the part
        // hanging on it.
        Assert.Equal(away, DrawnPose.PositionOf(rb.Transform));
        Assert.Equal(away + new Vector3(0.5f, 0, 0), DrawnPose.PositionOf(part));
        // The steps after it blend from the new place only.
        for (int i = 0; i < 3; i++)
        {
            host.Step(1, 1f / 60f);
            var p = DrawnPose.PositionOf(rb.Transform);
            // The body keeps its 10 m/s, so it may be at most a sixth of a metre further per
            // frame. A blend from the old place would be off by many metres.
            Assert.True(Vector3.Distance(p, away) <= Speed.Length() * (i + 1) / 60f + 0.01f, $"frame {i}: {p}");
        }
    }

    [Fact]
    public void AKinematicBodyLeftStillIsDrawnStill()
    {
        using var host = new HeadlessHost();
        var rb = host.Build(() =>
        {
            var b = PhysicsFixture.DynamicBox("mover", Vector3.Zero, Vector3.One);
            b.BodyType = BodyType.Kinematic;
            return b;
        });
        for (int i = 0; i < 5; i++)
        {
            // The targets run from 0.2 to 1.0 m. The last step goes from 0.8 to 1.0, so halfway
            // lies at 0.9.
            rb.MovePosition(new Vector3(0, 0, 0.2f * (i + 1)));
            host.Steps(1);
        }
        // Moved by steps: drawn between them.
        rb.GetInterpolatedPose(0.5f, out var mid, out _);
        Assert.Equal(0.9f, mid.Z, 4);
        // A step without a MovePosition makes both remembered poses the same, after which no
        // fraction may move the drawn body.
        host.Steps(1);
        var rest = rb.Transform.Position;
        for (int i = 0; i < 10; i++)
        {
            host.Step(1, 1f / 60f);
            Assert.Equal(rest, DrawnPose.PositionOf(rb.Transform));
        }
    }

    [Fact]
    public void AKinematicBodyAskedToStayPutStaysDrawnThereWithItsPartsUntouchedAndThenMovesOnSmoothly()
    {
        // A traffic car standing in a queue is asked every step for the place it already has.
        using var host = new HeadlessHost();
        var (rb, lamp) = host.Build(() =>
        {
            var b = PhysicsFixture.DynamicBox("car", Vector3.Zero, Vector3.One);
            b.BodyType = BodyType.Kinematic;
            var part = new GameObject("lamp", b.Transform);
            part.Transform.LocalPosition = new Vector3(0, 0.5f, -1f);
            return (b, part.Transform);
        });
        var stand = new Vector3(0, 0, 1f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        rb.MovePosition(stand);
        rb.MoveRotation(turn);
        host.Steps(1);
        // The lamp's placement is read first and the stamp taken after it, so the stamp stands for
        // the settled placement and a later change can only come from the idle steps.
        var lampAt = lamp.Position;
        int stamp = lamp.ChangeStamp;
        for (int i = 0; i < 10; i++)
        {
            // Asking for the present place must count as no move: a write to the transform here
            // would make the lamp stale and cost its children a recalculation every step.
            rb.MovePosition(stand);
            rb.MoveRotation(turn);
            host.Steps(1);
            Assert.Equal(stand, rb.Transform.Position);
            Assert.Equal(stand, DrawnPose.PositionOf(rb.Transform));
            Assert.True(lamp.UnchangedSince(stamp), $"step {i}: the standing car's part went stale");
            Assert.Equal(lampAt, lamp.Position);
        }
        // On again: the step's move is drawn between the two places.
        rb.MovePosition(stand + new Vector3(0, 0, 0.4f));
        rb.MoveRotation(turn);
        host.Steps(1);
        rb.GetInterpolatedPose(0.5f, out var mid, out _);
        // Halfway from 1.0 to 1.4. This shows that the idle steps left the older pose at the
        // stand, not further back.
        Assert.Equal(1.2f, mid.Z, 4);
        Assert.NotEqual(lampAt, lamp.Position);
    }

    [Fact]
    public void ThingsWithoutABodyAreDrawnWhereTheyAre()
    {
        using var host = new HeadlessHost();
        // With no Rigidbody there are no steps to blend, so the drawn position must equal the
        // transform's exactly.
        var box = host.Build(() => PhysicsFixture.StaticBox("wall", new Vector3(3, 1, 2), Vector3.One));
        host.Step(3, 1f / 60f);
        Assert.Equal(new Vector3(3, 1, 2), DrawnPose.PositionOf(box.Transform));
    }
}
