using System.Numerics;

namespace Roadwise.Engine.Physics;

/// <summary>A contact point the narrowphase found: where, and how far apart (negative = overlapping).</summary>
internal struct RawContact
{
    public Vector3 Point;
    public float Separation;
}

/// <summary>
/// Oriented box against oriented box by the separating axis test, with face clipping for a manifold of up to
/// four points. Contacts come back while the boxes are still up to <c>margin</c> apart (speculative contacts),
/// which is what stops fast bodies from passing through thin walls.
/// </summary>
internal sealed class BoxBox
{
    private readonly Vector3[] polyA = new Vector3[16];
    private readonly Vector3[] polyB = new Vector3[16];
    private readonly RawContact[] found = new RawContact[16];

    /// <summary>True when the boxes overlap (touching counts); cheap, for triggers and queries.</summary>
    public static bool Overlap(in Obb a, in Obb b) => MaxSeparation(a, b, out _, out _, out _) <= 0f;

    /// <summary>
    /// Fills up to four contacts; <paramref name="normal"/> points from <paramref name="a"/> to
    /// <paramref name="b"/>. Returns the count (0 when farther apart than <paramref name="margin"/>).
    /// </summary>
    public int Collide(in Obb a, in Obb b, float margin, Span<RawContact> output, out Vector3 normal)
    {
        float sep = MaxSeparation(a, b, out int kind, out int index, out normal);
        if (sep > margin) return 0;
        if (kind == 0) return FaceContacts(a, b, index, normal, margin, output);
        if (kind == 1) return FaceContacts(b, a, index, -normal, margin, output);
        return EdgeContact(a, b, index / 3, index % 3, normal, sep, output);
    }

    /// <summary>The largest separation over the 15 axes, faces preferred over edges when nearly equal.</summary>
    private static float MaxSeparation(in Obb a, in Obb b, out int kind, out int index, out Vector3 normal)
    {
        var t = b.Center - a.Center;
        float bestA = float.NegativeInfinity, bestB = float.NegativeInfinity, bestE = float.NegativeInfinity;
        int iA = 0, iB = 0, iE = 0;
        Vector3 nE = default;
        for (int i = 0; i < 3; i++)
        {
            var axis = a.Axis(i);
            float s = MathF.Abs(Vector3.Dot(t, axis)) - a.HalfOf(i) - b.ProjectedRadius(axis);
            if (s > bestA) { bestA = s; iA = i; }
        }
        for (int j = 0; j < 3; j++)
        {
            var axis = b.Axis(j);
            float s = MathF.Abs(Vector3.Dot(t, axis)) - a.ProjectedRadius(axis) - b.HalfOf(j);
            if (s > bestB) { bestB = s; iB = j; }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = axis.Length();
                // Nearly parallel edges give no axis that face axes do not already cover.
                if (len < 1e-3f) continue;
                axis /= len;
                float s = MathF.Abs(Vector3.Dot(t, axis)) - a.ProjectedRadius(axis) - b.ProjectedRadius(axis);
                if (s > bestE) { bestE = s; iE = i * 3 + j; nE = axis; }
            }
        }

        // Tolerances keep the chosen feature from flickering between steps, which would spoil warm starting.
        kind = 0; index = iA;
        float best = bestA;
        if (bestB > bestA + 0.005f) { kind = 1; index = iB; best = bestB; }
        if (bestE > best + 0.02f) { kind = 2; index = iE; best = bestE; }

        normal = kind switch { 0 => a.Axis(index), 1 => b.Axis(index), _ => nE };
        if (Vector3.Dot(normal, t) < 0) normal = -normal;
        return best;
    }

    private int FaceContacts(in Obb reference, in Obb incident, int axis, Vector3 refNormal, float margin,
        Span<RawContact> output)
    {
        int u = (axis + 1) % 3, w = (axis + 2) % 3;
        var faceCenter = reference.Center + refNormal * reference.HalfOf(axis);
        var au = reference.Axis(u);
        var aw = reference.Axis(w);
        float hu = reference.HalfOf(u), hw = reference.HalfOf(w);

        // The incident face is the one turned most against the reference normal.
        int j = 0;
        float bestDot = 0;
        for (int k = 0; k < 3; k++)
        {
            float d = Vector3.Dot(incident.Axis(k), refNormal);
            if (MathF.Abs(d) > MathF.Abs(bestDot)) { bestDot = d; j = k; }
        }
        var incAxis = incident.Axis(j) * (bestDot > 0 ? -1f : 1f);
        var incCenter = incident.Center + incAxis * incident.HalfOf(j);
        var e1 = incident.Axis((j + 1) % 3) * incident.HalfOf((j + 1) % 3);
        var e2 = incident.Axis((j + 2) % 3) * incident.HalfOf((j + 2) % 3);
        polyA[0] = incCenter + e1 + e2;
        polyA[1] = incCenter - e1 + e2;
        polyA[2] = incCenter - e1 - e2;
        polyA[3] = incCenter + e1 - e2;
        int n = 4;
        var centerOffset = Vector3.Dot(reference.Center, au);
        n = Clip(polyA, n, polyB, au, centerOffset + hu);
        n = Clip(polyB, n, polyA, -au, -centerOffset + hu);
        centerOffset = Vector3.Dot(reference.Center, aw);
        n = Clip(polyA, n, polyB, aw, centerOffset + hw);
        n = Clip(polyB, n, polyA, -aw, -centerOffset + hw);

        // A sliver means the incident face only grazes the reference face's rim: the seam between two
        // ground boxes, which must not stop a box sliding across it. Real kerbs and walls overlap over an area.
        if (n > 0 && IsSliver(polyA, n, au, aw, MathF.Min(SeamTolerance, 0.25f * MathF.Min(hu, hw)))) return 0;

        int count = 0;
        for (int i = 0; i < n; i++)
        {
            float s = Vector3.Dot(polyA[i] - faceCenter, refNormal);
            if (s > margin) continue;
            // Halfway between the incident point and the reference face.
            found[count++] = new RawContact { Point = polyA[i] - refNormal * (s * 0.5f), Separation = s };
        }
        return Reduce(found, count, output);
    }

    private const float SeamTolerance = 0.02f;

    private static bool IsSliver(Vector3[] poly, int n, Vector3 u, Vector3 w, float tolerance)
    {
        float minU = float.PositiveInfinity, maxU = float.NegativeInfinity, minW = float.PositiveInfinity, maxW = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            float pu = Vector3.Dot(poly[i], u), pw = Vector3.Dot(poly[i], w);
            minU = MathF.Min(minU, pu); maxU = MathF.Max(maxU, pu);
            minW = MathF.Min(minW, pw); maxW = MathF.Max(maxW, pw);
        }
        return maxU - minU < tolerance || maxW - minW < tolerance;
    }

    /// <summary>Keeps the points on the inner side of the plane dot(p, n) &lt;= d.</summary>
    private static int Clip(Vector3[] input, int count, Vector3[] output, Vector3 n, float d)
    {
        if (count == 0) return 0;
        int outCount = 0;
        var prev = input[count - 1];
        float prevD = Vector3.Dot(prev, n) - d;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float curD = Vector3.Dot(cur, n) - d;
            if (curD <= 0)
            {
                if (prevD > 0) output[outCount++] = prev + (cur - prev) * (prevD / (prevD - curD));
                output[outCount++] = cur;
            }
            else if (prevD <= 0)
            {
                output[outCount++] = prev + (cur - prev) * (prevD / (prevD - curD));
            }
            prev = cur;
            prevD = curD;
        }
        return outCount;
    }

    /// <summary>Four points that keep the deepest contact and span the largest area.</summary>
    private static int Reduce(RawContact[] pts, int count, Span<RawContact> output)
    {
        if (count <= 4)
        {
            for (int i = 0; i < count; i++) output[i] = pts[i];
            return count;
        }
        int deepest = 0;
        for (int i = 1; i < count; i++) if (pts[i].Separation < pts[deepest].Separation) deepest = i;
        int far = -1;
        float bestD = -1;
        for (int i = 0; i < count; i++)
        {
            float d = Vector3.DistanceSquared(pts[i].Point, pts[deepest].Point);
            if (d > bestD) { bestD = d; far = i; }
        }
        var p0 = pts[deepest].Point;
        var p1 = pts[far].Point;
        int third = -1, fourth = -1;
        float bestPos = 0, bestNeg = 0;
        var edge = p1 - p0;
        var refCross = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var c = Vector3.Cross(edge, pts[i].Point - p0);
            float area = c.LengthSquared();
            if (refCross == Vector3.Zero && area > 1e-12f) refCross = c;
            float side = Vector3.Dot(c, refCross);
            if (side > 0 && area > bestPos) { bestPos = area; third = i; }
            else if (side < 0 && area > bestNeg) { bestNeg = area; fourth = i; }
        }
        int n = 0;
        output[n++] = pts[deepest];
        if (far != deepest) output[n++] = pts[far];
        if (third >= 0) output[n++] = pts[third];
        if (fourth >= 0) output[n++] = pts[fourth];
        return n;
    }

    private static int EdgeContact(in Obb a, in Obb b, int i, int j, Vector3 normal, float sep, Span<RawContact> output)
    {
        // The edge of a along axis i that lies furthest towards b, and the edge of b furthest towards a.
        var pa = a.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k == i) continue;
            var ax = a.Axis(k);
            pa += ax * (Vector3.Dot(ax, normal) > 0 ? a.HalfOf(k) : -a.HalfOf(k));
        }
        var pb = b.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k == j) continue;
            var ax = b.Axis(k);
            pb += ax * (Vector3.Dot(ax, normal) > 0 ? -b.HalfOf(k) : b.HalfOf(k));
        }
        var da = a.Axis(i);
        var db = b.Axis(j);
        // Closest points of the two edge lines, clamped to the edges.
        var r = pa - pb;
        float dd = Vector3.Dot(da, db);
        float denom = 1f - dd * dd;
        float ra = Vector3.Dot(da, r), rb = Vector3.Dot(db, r);
        float s = denom > 1e-6f ? (dd * rb - ra) / denom : 0f;
        s = Math.Clamp(s, -a.HalfOf(i), a.HalfOf(i));
        float tt = Math.Clamp(dd * s + rb, -b.HalfOf(j), b.HalfOf(j));
        var ca = pa + da * s;
        var cb = pb + db * tt;
        output[0] = new RawContact { Point = (ca + cb) * 0.5f, Separation = sep };
        return 1;
    }
}
