/*
 * Checks raycasts and box overlaps against scenes whose distances can be worked out by hand. Each
 * scene is made in host.Build and stepped so the physics world knows its colliders; queries then
 * go through the static Physics class. Much of it concerns how fresh the answers are: moved
 * statics are noticed by a poll over several steps or at once by SyncTransforms, while moving
 * bodies must be right between steps too. A change to the polling or to the stored bounds is most
 * likely to show here.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;

namespace Roadwise.Engine.Tests.Physics;

using Physics = Roadwise.Engine.Physics.Physics;

public class QueryTests
{
    [Fact]
    public void RaycastFindsTheNearestColliderAndSkipsWhatItIsToldTo()
    {
        using var host = new HeadlessHost();
        var (car, near, far, zone) = host.Build(() =>
        {
            var g = PhysicsFixture.Ground();
            var c = PhysicsFixture.DynamicBox("car", new Vector3(0, 1, 0), new Vector3(2, 1, 4));
            // Keeps the car at y = 1 through the step, which the roof distance below relies on:
            // its top is then at 1.5, so a ray from y = 3 travels 1.5 m.
            c.UseGravity = false;
            var n = PhysicsFixture.StaticBox("near", new Vector3(0, 1, 20), Vector3.One);
            var f = PhysicsFixture.StaticBox("far", new Vector3(0, 1, 60), new Vector3(4, 4, 4));
            var z = PhysicsFixture.StaticBox("zone", new Vector3(0, 1, 10), Vector3.One);
            z.IsTrigger = true;
            return (c, n, f, z);
        });
        host.Steps(1);
        var down = -Vector3.UnitY;

        // A wheel ray from inside the car's box: the box is skipped when asked, and never hit from inside.
        Assert.True(Physics.Raycast(new Vector3(0.8f, 1.2f, 1.5f), down, out var wheel, 5f, ignore: car));
        Assert.Equal("ground", wheel.Collider.Name);
        Assert.Equal(1.2f, wheel.Distance, 4);
        Assert.Equal(Vector3.UnitY, wheel.Normal);
        Assert.Equal(new Vector3(0.8f, 0, 1.5f), wheel.Point);

        Assert.True(Physics.Raycast(new Vector3(0, 3, 0), down, out var roof));
        Assert.Same(car, roof.Rigidbody);
        Assert.Equal(1.5f, roof.Distance, 4);
        // The same ray limited to 1 m falls short of the roof, so the range is a hard limit.
        Assert.False(Physics.Raycast(new Vector3(0, 3, 0), down, out _, 1f));

        var forward = Vector3.UnitZ;
        // The near box's face is at z = 19.5, 14.5 m ahead. The ray runs through the zone on the
        // way, as triggers are left out unless asked for.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 5), forward, out var ahead));
        Assert.Same(near, ahead.Collider);
        Assert.Equal(14.5f, ahead.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, ahead.Normal);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 5), forward, out var withTriggers, includeTriggers: true));
        Assert.Same(zone, withTriggers.Collider);

        near.IgnoreRaycast = true;
        // The direction is three units long, yet the distance is still in metres: from z = 5 to
        // the far box's face at 58 is 53.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 5), forward * 3, out var past));
        Assert.Same(far, past.Collider);
        Assert.Equal(53f, past.Distance, 3);
        // Behind the start only the car lies in the way, and it is ignored; the level ray never
        // meets the ground.
        Assert.False(Physics.Raycast(new Vector3(0, 1, 5), -forward, out _, 100f, ignore: car));
    }

    [Fact]
    public void RaycastWalksTheCityGridAndSeesMovedStatics()
    {
        using var host = new HeadlessHost();
        var blocks = host.Build(() =>
        {
            var list = new List<BoxCollider>();
            // 900 blocks of 10 m stand 25 m apart, leaving streets 15 m wide. They are listed with
            // z running fastest, so blocks[2] is b0_2.
            for (int x = 0; x < 30; x++)
            {
                for (int z = 0; z < 30; z++)
                    list.Add(PhysicsFixture.StaticBox($"b{x}_{z}", new Vector3(x * 25, 5, z * 25), new Vector3(10, 10, 10)));
            }

            return list;
        });
        host.Steps(1);
        // The ray starts midway along column 4's gap. The next block is centred at z = 25 with its
        // face at 20, hence 7.5 m.
        Assert.True(Physics.Raycast(new Vector3(100, 5, 12.5f), Vector3.UnitZ, out var hit, 1000f));
        Assert.Equal("b4_1", hit.Collider.Name);
        Assert.Equal(7.5f, hit.Distance, 3);
        // Diagonally down a street crossing several cells: the first block in the way is at (25, 5, 25).
        Assert.True(Physics.Raycast(new Vector3(12.5f, 5, 12.5f), new Vector3(1, 0, 1), out hit, 1000f));
        Assert.Equal("b1_1", hit.Collider.Name);
        Assert.Equal(7.5f * MathF.Sqrt(2), hit.Distance, 3);
        // This ray runs along the middle of the street at z = 12.5 and out of the grid, so it must
        // end without a hit despite its long range.
        Assert.False(Physics.Raycast(new Vector3(12.5f, 5, 12.5f), new Vector3(-1, 0, 0), out _, 1000f));

        Assert.True(Physics.Raycast(new Vector3(-20, 5, 50), Vector3.UnitX, out hit, 1000f));
        Assert.Equal("b0_2", hit.Collider.Name);
        Assert.Equal(15f, hit.Distance, 3);

        // A static moved through its transform is picked up within a few steps (at once with SyncTransforms).
        blocks[2].Transform.Position = new Vector3(312.5f, 5, 312.5f);
        host.Steps(8);
        Assert.True(Physics.Raycast(new Vector3(-20, 5, 50), Vector3.UnitX, out hit, 1000f));
        Assert.Equal("b1_2", hit.Collider.Name);
        Assert.True(Physics.Raycast(new Vector3(312.5f, 20, 312.5f), -Vector3.UnitY, out hit, 100f));
        Assert.Same(blocks[2], hit.Collider);

        // Moved back and synced without a step, to show that SyncTransforms alone is enough.
        blocks[2].Transform.Position = new Vector3(0, 5, 50);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(-20, 5, 50), Vector3.UnitX, out hit, 1000f));
        Assert.Same(blocks[2], hit.Collider);
    }

    [Fact]
    public void AStaticMovedWithItsParentIsPickedUpEvenIfItsPlacementWasReadSince()
    {
        // The poll skips statics whose placement has not gone stale since it last looked; one moved by its
        // parent and read back by someone else (drawing) before the poll is clean again, yet has moved.
        using var host = new HeadlessHost();
        var (sign, board) = host.Build(() =>
        {
            var parent = new GameObject("sign");
            var box = PhysicsFixture.StaticBox("board", Vector3.Zero, new Vector3(2, 2, 0.2f));
            box.Transform.SetParent(parent.Transform);
            // More statics than one step polls, so the board waits its turn.
            for (int i = 0; i < 300; i++) PhysicsFixture.StaticBox("wall" + i, new Vector3(1000 + i * 3, 0, 0), Vector3.One);
            return (parent.Transform, box);
        });
        host.Steps(5);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("board", hit.Collider.Name);

        // Only the parent is moved; the board's own local placement stays as it was.
        sign.Position = new Vector3(40, 0, 0);
        _ = board.Transform.Position;
        host.Steps(5);
        // Both places are checked, because a stale entry would still be hit at the old one and
        // missed at the new one.
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 10f));
        Assert.True(Physics.Raycast(new Vector3(40, 0, -5), Vector3.UnitZ, out hit, 10f));
        Assert.Equal("board", hit.Collider.Name);
    }

    [Fact]
    public void AWheelRayBetweenStepsMeetsMovingBodiesWhereTheLastStepLeftThem()
    {
        // Rays look at the bodies through the bounds the last step left: a body that moved, one that came
        // since and one that went since must each be seen as it now is.
        using var host = new HeadlessHost();
        // The truck begins with its near side at x = 5, so the ray going down at x = 3 has only
        // the ground beneath it.
        var (wheel, truck) = host.Build(() =>
        {
            PhysicsFixture.Ground();
            var w = PhysicsFixture.DynamicBox("car", new Vector3(0, 1, 0), new Vector3(1.8f, 1, 4));
            var t = PhysicsFixture.DynamicBox("truck", new Vector3(6, 1, 0), new Vector3(2, 2, 2));
            t.BodyType = BodyType.Kinematic;
            return (w, t);
        });
        host.Steps(2);
        var origin = new Vector3(3, 5, 0);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out var hit, 10f, ignore: wheel));
        Assert.Equal("ground", hit.Collider.Name);

        for (int i = 0; i < 15; i++)
        {
            // Fifteen moves of 0.2 m bring the truck from x = 6 to 3, under the ray. Its top is at
            // y = 2, so the ray from y = 5 travels 3 m.
            truck.MovePosition(truck.Transform.Position - new Vector3(0.2f, 0, 0));
            host.Steps(1);
        }
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out hit, 10f, ignore: wheel));
        Assert.Same(truck, hit.Rigidbody);
        Assert.Equal(3f, hit.Distance, 3);

        // No step runs between making the crate and casting the ray, so a new body must be found
        // without bounds from an earlier step.
        var crate = host.Build(() => PhysicsFixture.DynamicBox("crate", new Vector3(3, 2.5f, 0), Vector3.One));
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out hit, 10f, ignore: wheel));
        Assert.Same(crate, hit.Rigidbody);
        // Deactivated bodies must vanish from queries at once, and the step that follows must not
        // bring them back.
        crate.GameObject.SetActive(false);
        truck.GameObject.SetActive(false);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out hit, 10f, ignore: wheel));
        Assert.Equal("ground", hit.Collider.Name);
        host.Steps(1);
        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out hit, 10f, ignore: wheel));
        Assert.Equal("ground", hit.Collider.Name);
    }

    [Fact]
    public void OverlapBoxListsWhatItTouches()
    {
        using var host = new HeadlessHost();
        host.Build(() =>
        {
            PhysicsFixture.Ground();
            PhysicsFixture.StaticBox("pole", new Vector3(3, 1, 0), new Vector3(0.2f, 2, 0.2f));
            var z = PhysicsFixture.StaticBox("zone", new Vector3(-3, 1, 0), Vector3.One);
            z.IsTrigger = true;
            return 0;
        });
        host.Steps(1);
        var found = new List<Collider>();
        // The second argument holds half extents: the box reaches from y = -0.1 to 0.9 and so
        // touches the ground. Read as a full size it would stop at 0.15 and find only the pole.
        Assert.Equal(2, Physics.OverlapBox(new Vector3(2.5f, 0.4f, 0), new Vector3(1, 0.5f, 1), Quaternion.Identity, found));
        Assert.Contains(found, c => c.Name == "pole");
        Assert.Contains(found, c => c.Name == "ground");
        // Turned 45 degrees, a 0.2 m half-width box centred 0.5 m from the pole reaches 0.28 m: no touch.
        Assert.Equal(0, Physics.OverlapBox(new Vector3(2.5f, 3, 0.5f), new Vector3(0.2f, 0.2f, 0.2f), EulerMath.FromEuler(0, 45, 0), found));
        // The small box lies wholly inside the zone and clear of the ground, so the trigger is the
        // single result, and only because triggers are asked for.
        Assert.Equal(1, Physics.OverlapBox(new Vector3(-3, 1, 0), new Vector3(0.1f), Quaternion.Identity, found, includeTriggers: true));
    }
}
