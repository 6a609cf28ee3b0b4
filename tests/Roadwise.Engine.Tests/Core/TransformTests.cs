/*
 * Checks the placement arithmetic of Transform: axis and angle conventions, composition of parent
 * and child, cached world values, re-parenting, rejected input and LookAt. The tests set local or
 * world values on objects in a headless world and compare the results, within a tolerance, with
 * numbers worked out by hand or composed separately. Each test opens its host before it makes
 * objects. Angles given as EulerAngles are in degrees, while the quaternions made by
 * System.Numerics take radians.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, not per axis. A NaN in either vector also fails, because a comparison
    /// with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // positive yaw turns +z towards +x (clockwise from above)
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch tips the nose down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void ForwardFollowsTheLeftHandedConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// The order shows in the result: with the yaw first, +x would turn to -z and the roll about z
    /// would leave it there, so Right would be -z instead of +y.
    /// </summary>
    [Fact]
    public void RollIsAppliedBeforePitchBeforeYaw()
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 90);
        // Roll 90 takes +x up to +y; the yaw leaves +y alone.
        Near(Vector3.UnitY, t.Right);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 300, 5)]
    [InlineData(80, 170, 260)]
    [InlineData(0, 0, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        var q = EulerMath.FromEuler(x, y, z);
        t.Rotation = q;
        var back = EulerMath.FromEuler(t.EulerAngles);
        // Rotations are compared, not angles, since one rotation has several Euler forms: -45 may
        // come back as 315. Abs is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{t.EulerAngles}");
    }

    [Fact]
    public void ChildWorldPlacementComposesParentPositionRotationAndScale()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0), then moved
        // by (10, 0, 0). This read also comes before the parent moves below, so the later check
        // would catch a stale value.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        parent.Position = new Vector3(0, 5, 0); // cached world values follow the parent
        Near(new Vector3(2, 5, 0), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position), 1e-3f);
    }

    [Fact]
    public void CachedWorldPlacementFollowsAnyMixOfMovesAndReadsDownAChain()
    {
        // The cache is marked stale only down to the first part already stale: whatever order parts are
        // moved, read and re-parented in, each must give the placement its locals compose to.
        using var host = new HeadlessHost();
        var chain = new Transform[5];
        for (int i = 0; i < chain.Length; i++) chain[i] = new GameObject("t" + i, i == 0 ? null : chain[i - 1]).Transform;
        var spare = new GameObject("spare").Transform;
        spare.Position = new Vector3(-3, 1, 2);
        // A fixed seed gives the same sequence of operations on each run.
        var rng = new Random(15);
        for (int op = 0; op < 2000; op++)
        {
            var t = chain[rng.Next(chain.Length)];
            switch (rng.Next(6))
            {
                case 0: t.LocalPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6)); break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(rng.Next(-3, 4), rng.Next(-3, 4), rng.Next(-3, 4)); break;
                // One value for all three axes, 1 or 2 because Next leaves out its upper bound, so
                // no scale becomes zero.
                case 2: t.LocalScale = new Vector3(rng.Next(1, 3)); break;
                // A read with its result dropped: it can refresh the cache of this part and its
                // parents while parts below stay stale.
                case 3: _ = t.Position; break;
                case 4: t.SetPositionAndRotation(new Vector3(rng.Next(-5, 6), 0, rng.Next(-5, 6)), Quaternion.CreateFromYawPitchRoll(rng.Next(-3, 4), 0, 0)); break;
                default:
                    // Hang the chain's second part under the spare and back, keeping or not its world placement.
                    chain[1].SetParent(chain[1].Parent == spare ? chain[0] : spare, rng.Next(2) == 0);
                    break;
            }
            // Checks a single random part, since reading all of them would refresh the whole chain
            // after each operation and leave no stale parts for the next one.
            var i = rng.Next(chain.Length);
            Near(Composed(chain[i]), chain[i].Position, 1e-3f);
        }

        // Works out the world position from local values alone, applying each ancestor's scale,
        // then rotation, then position on the way up, so no cached world value takes part.
        static Vector3 Composed(Transform t)
        {
            var p = t.LocalPosition;
            for (var a = t.Parent; a is not null; a = a.Parent)
                p = a.LocalPosition + Vector3.Transform(p * a.LocalScale, a.LocalRotation);
            return p;
        }
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacement()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(3, 1, -2);
        a.EulerAngles = new Vector3(0, 45, 0);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(-5, 0, 4);
        b.EulerAngles = new Vector3(0, -30, 10);
        var pos = a.Position;
        var fwd = a.Forward;

        // By default the world placement is kept and the local values change to suit the new
        // parent; the object also leaves the scene's list of roots.
        a.SetParent(b);
        Near(pos, a.Position);
        Near(fwd, a.Forward);
        Assert.Same(b, a.Parent);
        Assert.DoesNotContain(a.GameObject, host.Loop.ActiveScene.RootObjects);

        a.SetParent(null);
        Near(pos, a.Position);
        Assert.Contains(a.GameObject, host.Loop.ActiveScene.RootObjects);

        // Here the local values are kept instead, so the object jumps to where b puts that local
        // position.
        a.SetParent(b, worldPositionStays: false);
        Near(b.TransformPoint(a.LocalPosition), a.Position);
        // a now hangs under b, so this move would close a loop.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
    }

    [Fact]
    public void NonFiniteValuesAreRejectedWhereTheyEnter()
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        Assert.Throws<ArgumentException>(() => t.Position = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentException>(() => t.LocalScale = new Vector3(0, float.PositiveInfinity, 0));
        // All four parts are finite, but a quaternion of length zero cannot be normalised to a
        // rotation.
        Assert.Throws<ArgumentException>(() => t.Rotation = new Quaternion(0, 0, 0, 0));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var host = new HeadlessHost();
        var t = new GameObject().Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 11));
        Near(Vector3.UnitZ, t.Forward);
        // The argument is a point, not a direction: from (1, 0, 1) this target lies 10 along +x.
        // Up must stay +y, so turning adds no roll.
        t.LookAt(new Vector3(11, 0, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }
}
