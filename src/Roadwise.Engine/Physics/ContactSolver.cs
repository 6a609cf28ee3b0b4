/*
 * Carries the contacts of collider pairs from step to step and turns them into velocity changes on
 * a shared array of solver bodies. Update refreshes a manifold's points, then Prepare derives
 * lever arms, masses and targets from them, which the later passes rely on. WarmStart replays the
 * carried impulses, SolveVelocities refines them over repeated passes, and ApplyRestitution adds
 * bounce last. SolvePush separates overlaps through push velocities of its own, so it needs only
 * Prepare before it. Normals point from A to B and relative velocity is B minus A, so a negative
 * normal velocity means closing.
 */
using System.Numerics;

namespace Roadwise.Engine.Physics;

internal struct ManifoldPoint
{
    public Vector3 Point;
    public float Separation;
    public Vector3 Anchor;          // in collider A's box frame, to recognise the point next step
    /// <summary>
    /// Lever arms from each body's X to Point, in world space.
    /// </summary>
    public Vector3 RA, RB;
    public float NormalMass, TangentMass1, TangentMass2;
    /// <summary>
    /// Running totals for the step, not increments; the solver clamps these totals.
    /// </summary>
    public float NormalImpulse, TangentImpulse1, TangentImpulse2;
    public float Target;            // least normal velocity the solver allows
    public float ApproachSpeed;     // normal velocity before solving, for restitution
    public float PushTarget, PushImpulse;
}

/// <summary>The contacts of one collider pair, kept across steps so impulses warm-start the solver.</summary>
internal sealed class ContactManifold
{
    public Collider A = null!;
    public Collider B = null!;
    public Rigidbody? BodyA, BodyB;
    public long Key;
    public int Stamp;
    public int Count;
    public readonly ManifoldPoint[] Points = new ManifoldPoint[4];
    public Vector3 Normal;
    public Vector3 Tangent1, Tangent2;
    public float Friction, Restitution;
    /// <summary>
    /// Slots in the SolverBody array; they must be set before Prepare runs.
    /// </summary>
    public int IndexA, IndexB;
    public Vector3 RelativeVelocity;
    // The approach as it was before the pair touched: a speculative contact has already slowed the body by
    // the time the surfaces meet, and callbacks want the impact.
    public Vector3 ImpactVelocity;
    public bool Touching;
    public bool Fresh;

    /// <summary>
    /// Positive infinity when there are no points, so an empty manifold never looks like an
    /// overlap.
    /// </summary>
    public float MinSeparation
    {
        get
        {
            float m = float.PositiveInfinity;
            for (int i = 0; i < Count; i++) m = MathF.Min(m, Points[i].Separation);
            return m;
        }
    }

    public float TotalImpulse
    {
        get
        {
            float s = 0;
            for (int i = 0; i < Count; i++) s += Points[i].NormalImpulse;
            return s;
        }
    }

    /// <summary>Takes this step's points, carrying impulses over from last step's points that match.</summary>
    public void Update(ReadOnlySpan<RawContact> raw, Vector3 normal)
    {
        const float matchDistanceSq = 0.05f * 0.05f;
        // A dot product of 0.95 is a turn of about 18 degrees. Beyond that the old impulses would
        // push the wrong way, so every point starts from zero.
        bool keep = Count > 0 && Vector3.Dot(normal, Normal) > 0.95f;
        // A copy is needed because the loop below overwrites Points in place.
        Span<ManifoldPoint> old = stackalloc ManifoldPoint[4];
        int oldCount = keep ? Count : 0;
        for (int i = 0; i < oldCount; i++) old[i] = Points[i];
        ref readonly var box = ref A.obb;
        // Points has four slots, so raw must hold at most four contacts.
        for (int i = 0; i < raw.Length; i++)
        {
            ref var p = ref Points[i];
            var d = raw[i].Point - box.Center;
            // Measured along A's own axes, so the anchor stays put when the pair moves or turns
            // together, and only sliding over A shifts it.
            var anchor = new Vector3(Vector3.Dot(d, box.Axis0), Vector3.Dot(d, box.Axis1), Vector3.Dot(d, box.Axis2));
            p = default;
            p.Point = raw[i].Point;
            p.Separation = raw[i].Separation;
            p.Anchor = anchor;
            // Starting at the limit makes the nearest old point within 5 cm win; with none that
            // close the impulses stay zero.
            float bestSq = matchDistanceSq;
            for (int k = 0; k < oldCount; k++)
            {
                float dsq = Vector3.DistanceSquared(old[k].Anchor, anchor);
                if (dsq < bestSq)
                {
                    bestSq = dsq;
                    p.NormalImpulse = old[k].NormalImpulse;
                    p.TangentImpulse1 = old[k].TangentImpulse1;
                    p.TangentImpulse2 = old[k].TangentImpulse2;
                }
            }
        }
        Count = raw.Length;
        Normal = normal;
        VectorMath.Basis(normal, out Tangent1, out Tangent2);
    }
}

/// <summary>Velocities and inverse masses of one body while the solver runs; slot 0 is the immovable world.</summary>
internal struct SolverBody
{
    public Vector3 V, W;
    /// <summary>
    /// Separate from V and W so that overlap correction never becomes real speed. The solver does
    /// not reset them, so they must start each step at zero.
    /// </summary>
    public Vector3 PushV, PushW;
    public Vector3 X;
    /// <summary>
    /// Per axis: a zero component keeps impulses from changing velocity along that axis.
    /// </summary>
    public Vector3 InvMass;
    /// <summary>
    /// Applied directly to world-space torques, so it must be expressed in world axes.
    /// </summary>
    public Mat3 InvInertia;
}

/// <summary>
/// Sequential impulses with warm starting: Coulomb friction on two tangents, restitution above a speed
/// threshold, speculative contacts for gaps, and split-impulse pushing for overlaps (so pushing out adds no
/// bounce).
/// </summary>
internal static class ContactSolver
{
    /// <summary>
    /// Overlap up to this depth is left alone, so resting contacts are not pushed apart and lost.
    /// </summary>
    public const float Slop = 0.005f;
    public const float BounceThreshold = 1f;
    private const float PushFactor = 0.2f;
    private const float MaxPushSpeed = 4f;

    public static void Prepare(List<ContactManifold> manifolds, SolverBody[] bodies, float dt)
    {
        foreach (var m in manifolds)
        {
            ref var a = ref bodies[m.IndexA];
            ref var b = ref bodies[m.IndexB];
            var n = m.Normal;
            for (int i = 0; i < m.Count; i++)
            {
                ref var p = ref m.Points[i];
                p.RA = p.Point - a.X;
                p.RB = p.Point - b.X;
                p.NormalMass = InverseOf(EffectiveMass(a, b, p.RA, p.RB, n));
                p.TangentMass1 = InverseOf(EffectiveMass(a, b, p.RA, p.RB, m.Tangent1));
                p.TangentMass2 = InverseOf(EffectiveMass(a, b, p.RA, p.RB, m.Tangent2));
                // Read before any impulse is applied, so Prepare must precede WarmStart or the
                // bounce would be computed from an already slowed approach.
                float vn = Vector3.Dot(RelativeVelocity(a, b, p.RA, p.RB), n);
                p.ApproachSpeed = vn;
                // Allows just enough closing speed to use up the gap in one step: 0.01 m at dt
                // 0.02 gives -0.5 m/s. Touching or overlapping points allow none. dt must be above
                // zero.
                p.Target = p.Separation > 0 ? -p.Separation / dt : 0f;
                // Removes a fifth of the overlap beyond Slop per step: 0.055 m deep at dt 0.02
                // gives 0.2 * 0.05 / 0.02 = 0.5 m/s. The cap keeps deep overlaps from being thrown
                // apart.
                p.PushTarget = p.Separation < -Slop ? MathF.Min(PushFactor * (-p.Separation - Slop) / dt, MaxPushSpeed) : 0f;
                p.PushImpulse = 0;
            }
            if (m.Count > 0)
            {
                ref var p0 = ref m.Points[0];
                m.RelativeVelocity = RelativeVelocity(a, b, p0.RA, p0.RB);
                // Follows the approach until Touching is set, then holds still; Fresh forces one
                // more capture.
                if (!m.Touching || m.Fresh) m.ImpactVelocity = m.RelativeVelocity;
                m.Fresh = false;
            }
        }
    }

    public static void WarmStart(List<ContactManifold> manifolds, SolverBody[] bodies)
    {
        foreach (var m in manifolds)
        {
            ref var a = ref bodies[m.IndexA];
            ref var b = ref bodies[m.IndexB];
            for (int i = 0; i < m.Count; i++)
            {
                ref var p = ref m.Points[i];
                var impulse = m.Normal * p.NormalImpulse + m.Tangent1 * p.TangentImpulse1 + m.Tangent2 * p.TangentImpulse2;
                Apply(ref a, ref b, p.RA, p.RB, impulse);
            }
        }
    }

    /// <summary>
    /// Each point is solved against velocities already changed by the previous ones, so fixing one
    /// disturbs others and repeated passes settle the whole set.
    /// </summary>
    public static void SolveVelocities(List<ContactManifold> manifolds, SolverBody[] bodies)
    {
        foreach (var m in manifolds)
        {
            ref var a = ref bodies[m.IndexA];
            ref var b = ref bodies[m.IndexB];
            for (int i = 0; i < m.Count; i++)
            {
                ref var p = ref m.Points[i];
                // Uses the normal impulse reached so far. Friction goes first so that the normal
                // pass, which prevents penetration, has the last word.
                float limit = m.Friction * p.NormalImpulse;
                var dv = RelativeVelocity(a, b, p.RA, p.RB);
                float old = p.TangentImpulse1;
                p.TangentImpulse1 = Math.Clamp(old - Vector3.Dot(dv, m.Tangent1) * p.TangentMass1, -limit, limit);
                Apply(ref a, ref b, p.RA, p.RB, m.Tangent1 * (p.TangentImpulse1 - old));
                // Read again because the first tangent's impulse has just changed the velocities.
                dv = RelativeVelocity(a, b, p.RA, p.RB);
                old = p.TangentImpulse2;
                p.TangentImpulse2 = Math.Clamp(old - Vector3.Dot(dv, m.Tangent2) * p.TangentMass2, -limit, limit);
                Apply(ref a, ref b, p.RA, p.RB, m.Tangent2 * (p.TangentImpulse2 - old));
            }
            for (int i = 0; i < m.Count; i++)
            {
                ref var p = ref m.Points[i];
                float vn = Vector3.Dot(RelativeVelocity(a, b, p.RA, p.RB), m.Normal);
                float old = p.NormalImpulse;
                // Clamping the total instead of the increment lets a later pass take back excess
                // push without ever pulling. With target -0.5 and mass 1000, closing at 2 m/s
                // gives 1500, while closing at 0.3 m/s gives -200, clamped to 0.
                p.NormalImpulse = MathF.Max(old + (p.Target - vn) * p.NormalMass, 0f);
                Apply(ref a, ref b, p.RA, p.RB, m.Normal * (p.NormalImpulse - old));
            }
        }
    }

    /// <summary>One pass that turns the approach speed of points that really met into a bounce.</summary>
    public static void ApplyRestitution(List<ContactManifold> manifolds, SolverBody[] bodies)
    {
        foreach (var m in manifolds)
        {
            if (m.Restitution <= 0) continue;
            ref var a = ref bodies[m.IndexA];
            ref var b = ref bodies[m.IndexB];
            for (int i = 0; i < m.Count; i++)
            {
                ref var p = ref m.Points[i];
                // Slow approaches are skipped so resting bodies do not jitter, as are points that
                // ended without a push, such as a gap that never closed.
                if (p.ApproachSpeed > -BounceThreshold || p.NormalImpulse <= 0) continue;
                float vn = Vector3.Dot(RelativeVelocity(a, b, p.RA, p.RB), m.Normal);
                float old = p.NormalImpulse;
                // Restitution 0.5 and an approach of -4 aim for +2 m/s apart. A later
                // SolveVelocities pass would pull that back towards Target, so this must come
                // after them.
                p.NormalImpulse = MathF.Max(old + (-m.Restitution * p.ApproachSpeed - vn) * p.NormalMass, 0f);
                Apply(ref a, ref b, p.RA, p.RB, m.Normal * (p.NormalImpulse - old));
            }
        }
    }

    /// <summary>
    /// When this is false SolvePush would change nothing, since it skips the same points.
    /// </summary>
    public static bool NeedsPush(List<ContactManifold> manifolds)
    {
        foreach (var m in manifolds)
        {
            for (int i = 0; i < m.Count; i++)
                if (m.Points[i].PushTarget > 0) return true;
        }

        return false;
    }

    public static void SolvePush(List<ContactManifold> manifolds, SolverBody[] bodies)
    {
        foreach (var m in manifolds)
        {
            ref var a = ref bodies[m.IndexA];
            ref var b = ref bodies[m.IndexB];
            for (int i = 0; i < m.Count; i++)
            {
                ref var p = ref m.Points[i];
                if (p.PushTarget <= 0) continue;
                var dv = b.PushV + Vector3.Cross(b.PushW, p.RB) - a.PushV - Vector3.Cross(a.PushW, p.RA);
                float vn = Vector3.Dot(dv, m.Normal);
                float old = p.PushImpulse;
                // Same clamped total as the normal impulse, but it starts from zero each step and
                // is not carried over.
                p.PushImpulse = MathF.Max(old + (p.PushTarget - vn) * p.NormalMass, 0f);
                var impulse = m.Normal * (p.PushImpulse - old);
                a.PushV -= impulse * a.InvMass;
                a.PushW -= a.InvInertia.Transform(Vector3.Cross(p.RA, impulse));
                b.PushV += impulse * b.InvMass;
                b.PushW += b.InvInertia.Transform(Vector3.Cross(p.RB, impulse));
            }
        }
    }

    private static Vector3 RelativeVelocity(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb)
        => b.V + Vector3.Cross(b.W, rb) - a.V - Vector3.Cross(a.W, ra);

    /// <summary>
    /// Equal and opposite impulses; a body with zero inverse mass and inertia stays unmoved.
    /// </summary>
    private static void Apply(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        a.V -= impulse * a.InvMass;
        a.W -= a.InvInertia.Transform(Vector3.Cross(ra, impulse));
        b.V += impulse * b.InvMass;
        b.W += b.InvInertia.Transform(Vector3.Cross(rb, impulse));
    }

    /// <summary>
    /// Velocity change along n per unit of impulse, from both bodies' linear and turning response.
    /// Two inverse masses of 0.001 with no lever arm give 0.002, so the effective mass is 500.
    /// </summary>
    private static float EffectiveMass(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        float k = Vector3.Dot(n, n * a.InvMass) + Vector3.Dot(n, n * b.InvMass);
        k += Vector3.Dot(Vector3.Cross(a.InvInertia.Transform(Vector3.Cross(ra, n)), ra), n);
        k += Vector3.Dot(Vector3.Cross(b.InvInertia.Transform(Vector3.Cross(rb, n)), rb), n);
        return k;
    }

    /// <summary>
    /// Zero when neither body can respond, which makes the corrections zero instead of infinite.
    /// </summary>
    private static float InverseOf(float k) => k > 1e-12f ? 1f / k : 0f;
}
