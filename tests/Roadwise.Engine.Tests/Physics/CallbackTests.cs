/*
 * Runs small physics scenes in a headless host and checks which callbacks reach each side of a
 * contact, how often, and with what data. Scenes are made inside host.Build, advanced by fixed
 * 0.02 s steps, and then judged by the lists that ContactProbe components filled on the way. The
 * cases cover triggers, collisions, compound bodies, removal during an overlap and destruction
 * from within a callback. The last two tests look at motion instead: a kinematic body shoving a
 * crate, and fast boxes against a thin wall.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;

namespace Roadwise.Engine.Tests.Physics;

public class CallbackTests
{
    /// <summary>A car-like compound: a body box at the root and a cabin box on a child, gliding along +x.</summary>
    private static (Rigidbody body, ContactProbe rootProbe, BoxCollider cabin) GlidingCompound(Vector3 start, float speed)
    {
        var root = new GameObject("car") { Tag = "Player" };
        root.Transform.Position = start;
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        root.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 1);
        var cabinObject = new GameObject("cabin", root.Transform);
        cabinObject.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // This collider sits on a child without a Rigidbody of its own, so it belongs to the
        // root's body. That makes the two boxes one compound.
        var cabin = cabinObject.AddComponent<BoxCollider>();
        cabin.Size = new Vector3(1, 0.5f, 1);
        rb.Velocity = new Vector3(speed, 0, 0);
        return (rb, root.AddComponent<ContactProbe>(), cabin);
    }

    [Fact]
    public void CompoundBodyEntersAndLeavesATriggerOnceAndIsNotPushed()
    {
        using var host = new HeadlessHost();
        // The zone spans x from 3.5 to 6.5 and the body box reaches 1 m either way, so the overlap
        // runs from x = 2.5 (0.5 s) to x = 7.5 (1.5 s).
        var (car, carProbe, cabin, zoneProbe, zone) = host.Build(() =>
        {
            var z = PhysicsFixture.StaticBox("zone", new Vector3(5, 0, 0), new Vector3(3, 3, 3));
            z.IsTrigger = true;
            var (rb, probe, cab) = GlidingCompound(Vector3.Zero, 5);
            return (rb, probe, cab, z.GameObject.AddComponent<ContactProbe>(), z);
        });
        // Added before the first step, so it can miss no callback.
        var cabinProbe = cabin.GameObject.AddComponent<ContactProbe>();
        // 2 s at 5 m/s: in, overlapping for many steps through both boxes, and out again.
        host.Steps(100);

        // Exact equality holds only if the trigger gives no push at all; a solid box here would
        // have stopped the car.
        Assert.Equal(new Vector3(5, 0, 0), car.Velocity);
        Assert.Single(zoneProbe.TriggerEnters);
        Assert.Single(zoneProbe.TriggerExits);
        Assert.Equal(car, zoneProbe.TriggerEnters[0].AttachedRigidbody);
        Assert.Single(carProbe.TriggerEnters);
        Assert.Same(zone, carProbe.TriggerEnters[0]);
        Assert.Single(carProbe.TriggerExits);
        // The cabin's own object hears about it only if the cabin was the collider that entered first.
        Assert.True(cabinProbe.TriggerEnters.Count <= 1);

        // Destroying the compound takes its child's collider along rather than leaving it behind as a static.
        EngineObject.Destroy(car.GameObject);
        host.Steps(1);
        // The one static left is the zone. A cabin collider that outlived its body would make the
        // count two.
        var world = PhysicsWorld.Current;
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(1, world.StaticColliderCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhatOnlyTheCabinReachesHearsOfTheBodyAndItsTag(bool trigger)
    {
        using var host = new HeadlessHost();
        var (car, zoneProbe) = host.Build(() =>
        {
            // Above the body box (top at 0.25 m), within the cabin's height (0.25 to 0.75 m).
            var z = PhysicsFixture.StaticBox("zone", new Vector3(5, 1.1f, 0), new Vector3(3, 1, 3));
            z.IsTrigger = trigger;
            var (rb, _, _) = GlidingCompound(Vector3.Zero, 5);
            return (rb, z.GameObject.AddComponent<ContactProbe>());
        });
        // The cabin's front starts at x = 0.5 and meets the zone at 3.5 after 3 m, or 30 steps.
        // After 60 steps its rear is still inside if the zone is a trigger, so only the entry has
        // happened.
        host.Steps(60);

        // A trigger hands over the collider itself, a collision wraps it. Either way the collider
        // reported must sit on the root object, which carries the tag, although only the child's
        // box made contact.
        var reported = trigger ? Assert.Single(zoneProbe.TriggerEnters) : Assert.Single(zoneProbe.CollisionEnters).Collider;
        Assert.Same(car.GameObject, reported.GameObject);
        Assert.Equal("Player", reported.GameObject.Tag);
        if (!trigger) Assert.Equal("Player", zoneProbe.CollisionEnters[0].Tag);
    }

    public enum Removal { DestroyBody, DeactivateTrigger, DisableCollider }

    [Theory]
    [InlineData(Removal.DestroyBody)]
    [InlineData(Removal.DeactivateTrigger)]
    [InlineData(Removal.DisableCollider)]
    public void RemovingEitherSideEndsTheOverlapOnce(Removal removal)
    {
        using var host = new HeadlessHost();
        // The zone covers y from 0 to 2 and the box stands on the ground inside it, so the overlap
        // begins at once and no movement would ever end it.
        var (box, boxProbe, zone, zoneProbe) = host.Build(() =>
        {
            PhysicsFixture.Ground();
            var z = PhysicsFixture.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            z.IsTrigger = true;
            var b = PhysicsFixture.DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
            return (b, b.GameObject.AddComponent<ContactProbe>(), z, z.GameObject.AddComponent<ContactProbe>());
        });
        // The box must be asleep before the removal: the exit then has to come from the removal
        // itself, not from the regular testing of a moving pair.
        host.Steps(60);
        Assert.True(box.IsSleeping, "the box should be asleep inside the zone");
        Assert.Single(zoneProbe.TriggerEnters);

        switch (removal)
        {
            case Removal.DestroyBody: EngineObject.Destroy(box.GameObject); break;
            case Removal.DeactivateTrigger: zone.GameObject.SetActive(false); break;
            case Removal.DisableCollider: box.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        host.Steps(10);

        // The probe must sit on an object that is still active. Deactivating the zone takes the
        // zone's probe with it, and destroying the box takes the box's.
        var survivor = removal == Removal.DeactivateTrigger ? boxProbe : zoneProbe;
        Assert.Single(survivor.TriggerExits);
        // Disabling a collider leaves both objects active, so here both sides must hear of the
        // end.
        if (removal == Removal.DisableCollider) Assert.Single(boxProbe.TriggerExits);
        // Still one entry in total: the ten steps after the removal must not report the pair
        // again.
        Assert.Single(zoneProbe.TriggerEnters);
    }

    [Fact]
    public void CollisionEnterAndExitCarryTheOtherTagNormalAndImpact()
    {
        using var host = new HeadlessHost();
        var (box, boxProbe, groundProbe) = host.Build(() =>
        {
            var g = PhysicsFixture.Ground("Road");
            // The underside starts 2 m above the ground, so the box lands after about 0.64 s at
            // roughly 6.3 m/s, well within the 100 steps.
            var b = PhysicsFixture.DynamicBox("box", new Vector3(0, 2.5f, 0), Vector3.One);
            b.GameObject.Tag = "Crate";
            return (b, b.GameObject.AddComponent<ContactProbe>(), g.GameObject.AddComponent<ContactProbe>());
        });
        host.Steps(100);

        var hit = Assert.Single(boxProbe.CollisionEnters);
        Assert.Equal("Road", hit.Tag);
        // The velocity reported is that of the approach, before the solver stopped the box; taken
        // afterwards it would be near zero.
        Assert.True(hit.RelativeVelocity.Y < -5, $"impact {hit.RelativeVelocity}");
        Assert.InRange(hit.ContactCount, 1, 4);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"box should be pushed up, normal {hit.Normal}");
        Assert.True(hit.Impulse > 0);
        var seen = Assert.Single(groundProbe.CollisionEnters);
        Assert.Equal("Crate", seen.Tag);
        Assert.Same(box, seen.Rigidbody);
        // Each side gets the normal that points towards itself, so the ground sees the opposite of
        // what the box sees.
        Assert.True(Vector3.Dot(seen.Normal, -Vector3.UnitY) > 0.99f);
        Assert.Empty(boxProbe.CollisionExits);

        // A jump through the transform ends the contact at the next step, and the exit still names
        // the other side's tag.
        box.Transform.Position = new Vector3(0, 5, 0);
        host.Steps(1);
        Assert.Equal("Road", Assert.Single(boxProbe.CollisionExits).Tag);
        Assert.Single(groundProbe.CollisionExits);
    }

    [Fact]
    public void ACallbackMayDestroyWhatItHit()
    {
        using var host = new HeadlessHost();
        var (falling, groundProbe) = host.Build(() =>
        {
            var g = PhysicsFixture.Ground();
            var b = PhysicsFixture.DynamicBox("coin", new Vector3(0, 1.5f, 0), Vector3.One);
            var probe = g.GameObject.AddComponent<ContactProbe>();
            // Destroys the coin while the step is still handing out callbacks, so the engine must
            // cope with a pair whose body goes away midway.
            probe.OnEnter = c => EngineObject.Destroy(c.GameObject);
            return (b, probe);
        });
        host.Steps(60);
        Assert.False(falling.IsAlive());
        Assert.Single(groundProbe.CollisionEnters);
        // The ground still gets its matching exit although the coin no longer exists; enters and
        // exits stay paired.
        Assert.Single(groundProbe.CollisionExits);
        Assert.Null(host.Find("coin"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicBodyPushesADynamicOneAndKeepsItsPath(bool byMovePosition)
    {
        using var host = new HeadlessHost();
        // The truck's front face is at x = 1 and the crate's near face at 1.5, so the push starts
        // after half a metre of travel.
        var (mover, crate, crateProbe) = host.Build(() =>
        {
            PhysicsFixture.Ground();
            var k = PhysicsFixture.DynamicBox("truck", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            k.BodyType = BodyType.Kinematic;
            var c = PhysicsFixture.DynamicBox("crate", new Vector3(2, 0.5f, 0), Vector3.One);
            return (k, c, c.GameObject.AddComponent<ContactProbe>());
        });
        // The crate is let fall asleep first, so the push must also wake it.
        host.Steps(30);
        Assert.True(crate.IsSleeping);
        for (int i = 1; i <= 100; i++)
        {
            // 0.04 m per 0.02 s step is 2 m/s. The velocity checked below must follow from this
            // motion, as nothing sets it, whether the body is moved by MovePosition or by its
            // transform.
            var to = new Vector3(i * 0.04f, 1, 0);
            if (byMovePosition) mover.MovePosition(to);
            else mover.Transform.Position = to;
            host.Steps(1);
        }
        Assert.Equal(new Vector3(4, 1, 0), mover.Transform.Position);
        Assert.Equal(2f, mover.Velocity.X, 3);
        // The crate was shoved ahead of the truck's front face at x = 5.
        Assert.True(crate.Transform.Position.X >= 5.45f, $"crate at {crate.Transform.Position}");
        Assert.True(MathF.Abs(crate.Transform.Position.Z) < 0.05f);
        // The filter is needed because the crate also has a collision with the ground.
        Assert.Equal("Untagged", Assert.Single(crateProbe.CollisionEnters, c => c.Collider.AttachedRigidbody == mover).Tag);
    }

    /// <summary>
    /// At 120 m/s the box covers 2.4 m a step, more than its own length plus the 0.2 m wall, so
    /// tests at the step's end poses alone could miss the wall entirely.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(40f, 30f)]
    [InlineData(120f, 0f)]
    public void FastBoxDoesNotPassThroughAThinWall(float speed, float yawDegrees)
    {
        using var host = new HeadlessHost();
        var rb = host.Build(() =>
        {
            PhysicsFixture.Ground();
            PhysicsFixture.StaticBox("wall", new Vector3(0, 2, 10), new Vector3(20, 4, 0.2f));
            var b = PhysicsFixture.DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One, rotation: EulerMath.FromEuler(0, yawDegrees, 0));
            b.Velocity = new Vector3(0, 0, speed);
            return b;
        });
        // The furthest point is kept because the box may bounce back. Square on, its centre can
        // get to 9.4 before touching the wall face at 9.9; turned by 30 degrees it reaches about
        // 9.22, hence the bound of 9.
        float closest = 0;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            Assert.True(rb.Transform.Position.Z < 10, $"passed the wall at step {i}: {rb.Transform.Position}");
            closest = MathF.Max(closest, rb.Transform.Position.Z);
        }
        Assert.True(closest > 9f, "stopped before reaching the wall");
    }
}
