/*
 * Checks the contact solver over long runs: boxes must rest without creeping, slide or bounce as
 * their materials say, stack, and fall asleep and wake at the right time. Place makes the resting
 * poses, which the slippery ramp test reuses with another material. Other scenes are made in
 * host.Build by each test. Most checks run after or during many 0.02 s steps, since small errors
 * show only when they add up. Bounds are tight, so a change to solver tolerances or sleep rules
 * may well show here first.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;

namespace Roadwise.Engine.Tests.Physics;

public class RestingContactTests
{
    public enum Pose { Flat, OnItsSide, OnRamp15, OnEndlessPlane }

    /// <summary>A box placed touching its support; sleeping is off so the solver itself must hold it still.</summary>
    private static Rigidbody Place(Pose pose)
    {
        if (pose == Pose.OnEndlessPlane)
        {
            new GameObject("plane").AddComponent<PlaneCollider>();
            // Far from the origin floats are coarser: near 2000 they lie about 0.12 mm apart,
            // still well under the 1 mm of drift allowed.
            return PhysicsFixture.DynamicBox("box", new Vector3(1000, 0.5f, -2000), Vector3.One, mass: 10);
        }
        PhysicsFixture.Ground();
        switch (pose)
        {
            case Pose.Flat:
                return PhysicsFixture.DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 10);
            // Once rolled, the 1.8 m width stands upright, so a centre height of 0.9 m makes the
            // box just touch the ground.
            case Pose.OnItsSide:
            {
                // A car-like box rolled onto its left side.
                var roll = EulerMath.FromEuler(0, 0, 90);
                // Width along x, length along z: rolled about z it lies on its 4 x 1.4 side.
                return PhysicsFixture.DynamicBox("box", new Vector3(0, 0.9f, 0), new Vector3(1.8f, 1.4f, 4), mass: 1200, rotation: roll);
            }
            default:
            {
                var tilt = EulerMath.FromEuler(15, 0, 0);
                var ramp = PhysicsFixture.StaticBox("ramp", new Vector3(0, 2, 0), new Vector3(6, 1, 10), tilt);
                var up = Vector3.Transform(Vector3.UnitY, tilt);
                var grip = new PhysicMaterial { Friction = 0.6f };
                ramp.Material = grip;
                // Ramp and box are each 1 m thick, so half of both along the tilted up direction
                // puts their faces exactly together. Friction of 0.6 is above tan 15 degrees,
                // about 0.27, so the box must hold.
                var b = PhysicsFixture.DynamicBox("box", new Vector3(0, 2, 0) + up * 1.0f, Vector3.One, mass: 10, rotation: tilt);
                b.GetComponent<BoxCollider>()!.Material = grip;
                return b;
            }
        }
    }

    [Theory]
    [InlineData(Pose.Flat)]
    [InlineData(Pose.OnItsSide)]
    [InlineData(Pose.OnRamp15)]
    [InlineData(Pose.OnEndlessPlane)]
    public void RestingBoxStaysPutForTenSeconds(Pose pose)
    {
        using var host = new HeadlessHost();
        var rb = host.Build(() => Place(pose));
        // Set before the first step. With sleep allowed, a sleeping box would look still and hide
        // a solver that lets it creep.
        rb.SleepThreshold = 0;
        var start = rb.Transform.Position;
        var startRotation = rb.Transform.Rotation;
        float worst = 0;
        for (int i = 0; i < 500; i++)
        {
            host.Steps(1);
            // The largest distance over all 500 steps is kept, so a box that wanders off and comes
            // back is caught too.
            worst = MathF.Max(worst, Vector3.Distance(rb.Transform.Position, start));
        }
        Assert.True(worst < 1e-3f, $"moved up to {worst * 1000:F2} mm");
        Assert.True(rb.Velocity.Length() < 1e-3f, $"still moving at {rb.Velocity}");
        Assert.True(rb.AngularVelocity.Length() < 1e-3f, $"still turning at {rb.AngularVelocity}");
        // A dot product of 0.99999 allows a turn of about half a degree.
        Assert.True(Quaternion.Dot(rb.Transform.Rotation, startRotation) > 0.99999f, "rotated while resting");
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void SlipperyRampLetsTheBoxSlide()
    {
        using var host = new HeadlessHost();
        var rb = host.Build(() => Place(Pose.OnRamp15));
        // The ramp keeps its friction of 0.6, so the Minimum rule is what makes the box's 0.1
        // count for the pair.
        var ice = new PhysicMaterial { Friction = 0.1f, FrictionCombine = PhysicMaterialCombine.Minimum };
        rb.GetComponent<BoxCollider>()!.Material = ice;
        var start = rb.Transform.Position;
        // In one second the box slides roughly 0.8 m along the slope, which lowers it by about 0.2
        // m, twice what the check asks for.
        host.Steps(50);
        // tan 15 degrees = 0.27 > 0.1: it must slide down the slope (towards -z, downhill for a positive pitch).
        Assert.True(rb.Transform.Position.Y < start.Y - 0.1f);
    }

    [Theory]
    [InlineData(0f, 0.0f, 0.05f)]
    [InlineData(0.5f, 0.35f, 0.65f)]
    public void DroppedBoxBouncesByItsBouncinessThenRests(float bounciness, float minRebound, float maxRebound)
    {
        using var host = new HeadlessHost();
        var rb = host.Build(() =>
        {
            // Ground and box share one material. With a bounciness of 0.5 the 2 m drop should give
            // a rebound of 0.25 x 2 = 0.5 m, the middle of the allowed range.
            var mat = new PhysicMaterial { Bounciness = bounciness };
            PhysicsFixture.Ground().Material = mat;
            var b = PhysicsFixture.DynamicBox("box", new Vector3(0, 2.5f, 0), Vector3.One);
            b.GetComponent<BoxCollider>()!.Material = mat;
            return b;
        });
        // Falling 2 m takes 0.64 s; track the highest point after the first impact.
        bool landed = false, falling = false;
        float peak = 0;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            float bottom = rb.Transform.Position.Y - 0.5f;
            // The box starts at rest, and a speed of zero would pass for a landing. It must first
            // be seen falling faster than 1 m/s; only then does a speed of zero or more mean the
            // impact is over.
            falling |= rb.Velocity.Y < -1;
            if (falling && !landed && rb.Velocity.Y >= 0) landed = true;
            if (landed) peak = MathF.Max(peak, bottom);
        }
        Assert.True(landed);
        // A rebound height of e^2 times the drop.
        Assert.InRange(peak, minRebound, maxRebound);
        // Four more seconds let the bounces die out, so that height and sleep can be judged at
        // rest.
        host.Steps(200);
        Assert.InRange(rb.Transform.Position.Y, 0.49f, 0.505f);
        Assert.True(rb.IsSleeping, "came to rest but did not sleep");
    }

    [Fact]
    public void StackedBoxesSettleAndSleep()
    {
        using var host = new HeadlessHost();
        var boxes = host.Build(() =>
        {
            PhysicsFixture.Ground();
            // Each box starts 1 cm above the one below and 5 cm further to the side, so the stack
            // has to close its gaps and hold while off centre.
            return Enumerable.Range(0, 4).Select(i => PhysicsFixture.DynamicBox("b" + i, new Vector3(0.05f * i, 0.5f + i * 1.01f, 0), Vector3.One)).ToList();
        });
        host.Steps(300);
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Transform.Position;
            Assert.InRange(p.Y, 0.5f + i - 0.02f, 0.5f + i + 0.02f);
            Assert.True(boxes[i].IsSleeping, $"box {i} still awake");
        }
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    public void FrictionlessBoxSlidesOverTheSeamsOfATiledGround(float speed)
    {
        using var host = new HeadlessHost();
        var rb = host.Build(() =>
        {
            for (int i = 0; i < 8; i++) PhysicsFixture.StaticBox("tile" + i, new Vector3(0, -0.5f, i * 10), new Vector3(10, 1, 10));
            var b = PhysicsFixture.DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
            // The Minimum rule lets the box's zero friction win over whatever the tiles have, so
            // any loss of speed must come from the seams.
            b.GetComponent<BoxCollider>()!.Material = new PhysicMaterial { Friction = 0, FrictionCombine = PhysicMaterialCombine.Minimum };
            b.Velocity = new Vector3(0, 0, speed);
            return b;
        });
        // Two seconds: across two seams at 10 m/s, six at 30 m/s.
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            // Checked at each step, because a box that catches on an inner tile edge may hop only
            // briefly before it settles again.
            Assert.InRange(rb.Transform.Position.Y, 0.49f, 0.51f);
        }
        Assert.Equal(speed, rb.Velocity.Z, 2);
    }

    [Fact]
    public void AStaticThatLeavesWakesOnlyTheSleepersItHeldUpAndSleepersKeepTheirContacts()
    {
        using var host = new HeadlessHost();
        // The slab's top is at 0.5 m and carries the near box. The far box stands straight on the
        // ground 15 m away, with nothing to do with the slab.
        var (near, far, slab, farProbe) = host.Build(() =>
        {
            PhysicsFixture.Ground();
            var s = PhysicsFixture.StaticBox("slab", new Vector3(0, 0.25f, 0), new Vector3(2, 0.5f, 2));
            var n = PhysicsFixture.DynamicBox("near", new Vector3(0, 1f, 0), Vector3.One);
            var f = PhysicsFixture.DynamicBox("far", new Vector3(15, 0.5f, 0), Vector3.One);
            return (n, f, s, f.GameObject.AddComponent<ContactProbe>());
        });
        host.Steps(60);
        Assert.True(near.IsSleeping && far.IsSleeping, $"near asleep {near.IsSleeping}, far asleep {far.IsSleeping}");
        // Asleep for a long while: the far box's contact with the ground neither ends nor starts again.
        host.Steps(300);
        // The single entry is the first landing. Sleeping pairs must be kept alive, or the contact
        // would be reported as ended and begun again.
        Assert.Single(farProbe.CollisionEnters);
        Assert.Empty(farProbe.CollisionExits);

        slab.GameObject.SetActive(false);
        // One step is enough for the near box to wake. A wake-up that reached every sleeper would
        // disturb the far box as well.
        host.Steps(1);
        Assert.False(near.IsSleeping, "the box on the slab should fall");
        Assert.True(far.IsSleeping, "a box 15 m away was woken");
        host.Steps(60);
        // With the slab gone the near box drops half a metre and ends on the ground, its centre at
        // 0.5 m.
        Assert.InRange(near.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Empty(farProbe.CollisionExits);
        Assert.InRange(far.Transform.Position.Y, 0.49f, 0.51f);
    }
}
