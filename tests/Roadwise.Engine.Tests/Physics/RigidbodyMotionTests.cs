/*
 * Runs small scenes through a headless host and compares the resulting motion with textbook
 * mechanics. Objects are created inside the callback given to Build, which hands the body back;
 * Steps then advances the simulation, and the assertions read the body's state. Fifty steps make
 * one second here, so each step is 0.02 s. Expected values are computed from formulas, with
 * tolerances where stepping adds error. Some checks run before any step, because impulses and mass
 * properties must show at once.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;

namespace Roadwise.Engine.Tests.Physics;

public class RigidbodyMotionTests
{
    [Fact]
    public void FreeFallMatchesHalfGTSquaredWithinTheStepError()
    {
        // Summing fifty steps gives 9.81 * 0.02^2 * (50 * 51 / 2) = 5.003 m, against 4.905 m from
        // the exact formula. The upper bound is about 5.004 m, so the extra 1e-3 only absorbs
        // float rounding.
        using var host = new HeadlessHost();
        var rb = host.Build(() => PhysicsFixture.DynamicBox("b", new Vector3(0, 100, 0), Vector3.One));
        host.Steps(50);
        float g = 9.81f, t = 1f;
        float fallen = 100 - rb.Transform.Position.Y;
        // Semi-implicit Euler overshoots by g t dt / 2.
        Assert.InRange(fallen, 0.5f * g * t * t, 0.5f * g * t * t + g * t * PhysicsFixture.Dt / 2 + 1e-3f);
        Assert.Equal(-g * t, rb.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(5f, 0.5f)]
    [InlineData(8f, 0.9f)]
    public void SlidingBoxStopsWithinTheCoulombDistance(float speed, float mu)
    {
        using var host = new HeadlessHost();
        var material = new PhysicMaterial { Friction = mu };
        var rb = host.Build(() =>
        {
            // Ground and box share one material, so the expected distance can use mu directly.
            PhysicsFixture.Ground().Material = material;
            var b = PhysicsFixture.DynamicBox("b", new Vector3(0, 0.5f, 0), Vector3.One);
            b.GetComponent<BoxCollider>()!.Material = material;
            b.Velocity = new Vector3(0, 0, speed);
            return b;
        });
        // Four seconds is ample: the box stops after v / (mu g), about 1.02 s for the first row
        // and 0.91 s for the second.
        host.Steps(200);
        // Braking at mu g gives v^2 / (2 mu g): about 2.55 m for 5 m/s at 0.5, and 3.62 m for 8
        // m/s at 0.9.
        float expected = speed * speed / (2 * mu * 9.81f);
        var p = rb.Transform.Position;
        Assert.InRange(p.Z, expected * 0.95f, expected * 1.05f);
        Assert.True(MathF.Abs(p.X) < 0.01f, $"drifted sideways to {p.X}");
        Assert.True(rb.Velocity.Length() < 1e-3f);
        // The dot product is the cosine of half the tilt, so 0.9999 allows about 1.6 degrees.
        Assert.True(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity) > 0.9999f, "box tipped while sliding");
    }

    [Fact]
    public void ForceAtAPointTurnsTheBodyByItsInertia()
    {
        using var host = new HeadlessHost();
        var rb = host.Build(() => PhysicsFixture.DynamicBox("b", new Vector3(0, 10, 0), new Vector3(2, 1, 1), mass: 2f));
        // With gravity and angular drag off, nothing changes the velocities after the impulse, so
        // the later yaw is simply rate times time.
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        // Solid box: I = m/12 (b^2 + c^2) about each axis.
        Assert.Equal(new Vector3(2f / 12 * 2, 2f / 12 * 5, 2f / 12 * 5), rb.InertiaTensor);

        rb.AddForceAtPosition(new Vector3(0, 0, 3), new Vector3(1, 10, 0), ForceMode.Impulse);
        // Linear part J/m, angular part I^-1 (r x J) with r = (1, 0, 0).
        Assert.Equal(new Vector3(0, 0, 1.5f), rb.Velocity);
        // r x J = (1, 0, 0) x (0, 0, 3) = (0, -3, 0), and dividing by 0.833 gives -3.6 rad/s. The
        // spin adds +3.6 to the tip's own z speed, making 5.1 m/s.
        Assert.Equal(-3f / (2f / 12 * 5), rb.AngularVelocity.Y, 4);
        var tip = rb.GetPointVelocity(new Vector3(1, 10, 0));
        Assert.Equal(1.5f + 3f / (2f / 12 * 5), tip.Z, 4);

        host.Steps(25);
        // For a turn about y alone, the quaternion's Y is sin(yaw / 2). Half a second gives -1.8
        // rad; a turn beyond pi would fold back in Asin and break this reading.
        var yaw = 2 * MathF.Asin(rb.Transform.Rotation.Y);
        Assert.Equal(rb.AngularVelocity.Y * 0.5f, yaw, 2);
    }

    [Fact]
    public void CompoundBodyTakesItsMassCentreAndInertiaFromAllBoxes()
    {
        using var host = new HeadlessHost();
        var rb = host.Build(() =>
        {
            var root = new GameObject("car");
            root.Transform.Position = new Vector3(5, 1, 0);
            root.AddComponent<Rigidbody>().Mass = 4f;
            // Two unit cubes, one at the root and one a metre ahead: the centre lies halfway.
            root.AddComponent<BoxCollider>();
            var nose = new GameObject("nose", root.Transform);
            nose.Transform.LocalPosition = new Vector3(0, 0, 1);
            nose.AddComponent<BoxCollider>();
            return root.GetComponent<Rigidbody>()!;
        });
        Assert.Equal(new Vector3(0, 0, 0.5f), rb.CenterOfMass);
        // Each cube: 2/12 * 2 = 1/3 about any axis, plus 2 * 0.5^2 about x and y from the offset.
        Assert.Equal(2f / 3 + 1f, rb.InertiaTensor.X, 4);
        Assert.Equal(2f / 3 + 1f, rb.InertiaTensor.Y, 4);
        Assert.Equal(2f / 3, rb.InertiaTensor.Z, 4);

        // The centre is given in the body's local space: (5, 1, 0) + (0, -0.3, 0.5) = (5, 0.7,
        // 0.5) in the world.
        rb.CenterOfMass = new Vector3(0, -0.3f, 0.5f);
        Assert.Equal(new Vector3(5, 0.7f, 0.5f), rb.WorldCenterOfMass);
        rb.InertiaTensor = new Vector3(10, 20, 30);
        Assert.Equal(new Vector3(10, 20, 30), rb.InertiaTensor);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBody()
    {
        using var host = new HeadlessHost();
        var rb = host.Build(() => PhysicsFixture.DynamicBox("b", new Vector3(0, 10, 0), Vector3.One));
        host.Steps(10);
        // Written after the body has already fallen for ten steps, so the next step must start
        // from this position and not from the simulated one. Y below 10 afterwards shows that the
        // body still falls.
        rb.Transform.Position = new Vector3(50, 10, 0);
        host.Steps(1);
        Assert.Equal(50f, rb.Transform.Position.X);
        Assert.True(rb.Transform.Position.Y < 10f);
    }

    [Fact]
    public void SameInputsGiveTheSameRun()
    {
        static Vector3[] Run()
        {
            using var host = new HeadlessHost();
            var bodies = host.Build(() =>
            {
                PhysicsFixture.Ground();
                var list = new List<Rigidbody>();
                for (int i = 0; i < 6; i++)
                {
                    // Heights run from 1 to 6.5 with small sideways offsets and differing
                    // rotations, so the boxes fall onto one another and the run covers many
                    // contacts.
                    var b = PhysicsFixture.DynamicBox("b" + i, new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f), new Vector3(1, 0.6f, 0.8f),
                        rotation: EulerMath.FromEuler(i * 17, i * 31, i * 7));
                    b.AngularVelocity = new Vector3(i, 0, 1);
                    list.Add(b);
                }
                return list;
            });
            host.Steps(150);
            // ToArray reads the positions before the host is disposed.
            return bodies.Select(b => b.Transform.Position).ToArray();
        }

        var first = Run();
        // Compared without tolerance: a difference in the last bit of one coordinate fails the
        // test.
        Assert.Equal(first, Run());
        Assert.All(first, p => Assert.True(p.Y > 0 && p.Y < 4, $"box ended at {p}"));
    }
}
