using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// A junction's corner between two arms: its pavement's road corner is a quarter ellipse that leaves each kerb
/// at the tile's edge along the straight's own kerb line, so the turning lanes' arcs, which cut a square corner,
/// pass clear of it.
/// </summary>
internal sealed partial class RoadBuilder
{
    /// <summary>About the length of one straight piece of a rounded kerb, near.</summary>
    private const float CornerPiece = 1.6f;

    /// <summary>
    /// How far the rounded corner's slab collider may fall short of the kerb's sloped collider between two
    /// of its boxes: the steps of boxes that fill the quarter ellipse are cut finer where its edge turns.
    /// </summary>
    private const float CornerStep = 0.3f;

    /// <summary>
    /// The corner of a junction whose two inner edges both face an arm. <paramref name="far"/> is the tile's
    /// corner; <paramref name="inP"/> and <paramref name="inQ"/> point from it into the junction along x and z;
    /// <paramref name="ap"/> and <paramref name="aq"/> are the slab's depths along them.
    /// </summary>
    private void RoundedCorner(Vector3 far, Vector3 inP, Vector3 inQ, float ap, float aq)
    {
        int segments = Math.Clamp((int)MathF.Round(QuarterEllipseLength(ap, aq) / CornerPiece), 4, 8);
        var near = CornerOutline(ap, aq, segments);
        var coarse = CornerOutline(ap, aq, Math.Max(3, segments / 2));
        Vector3 At(Vector2 pq, float y) => far + inP * pq.X + inQ * pq.Y + Vector3.UnitY * y;
        var mid = At(new Vector2(ap, aq) * 0.5f, 0f);

        CornerTop(mid, near, ap, aq, At, MapGeometry.Detail.Near, MapTextures.PavementAcross);
        CornerTop(mid, coarse, ap, aq, At, MapGeometry.Detail.Far, MathF.Max(MapTextures.PavementAcross, MathF.Min(ap, aq)));
        // The two straight sides on the tile's edges, as the square slab had them.
        var (nearSides, farSides) = geo.Builders(MapMaterials.Roadway, mid, false, MapGeometry.Detail.Both);
        foreach (var b in new[] { nearSides, farSides })
        {
            if (b is null) continue;
            PavementSide(b, At(Vector2.Zero, 0), At(new Vector2(ap, 0), 0), inQ * -1f);
            PavementSide(b, At(new Vector2(0, aq), 0), At(Vector2.Zero, 0), inP * -1f);
        }
        // Near, the kerb stone stands on the rounded edge and covers the slab's face; far, there is no kerb.
        CornerKerb(mid, near, At);
        var (_, farFace) = geo.Builders(MapMaterials.Roadway, mid, false, MapGeometry.Detail.Far);
        if (farFace is not null)
        {
            for (int i = 0; i + 1 < coarse.Points.Length; i++)
                PavementSide(farFace, At(coarse.Points[i], 0), At(coarse.Points[i + 1], 0), Outward(coarse.Normals[i], coarse.Normals[i + 1], inP, inQ));
        }
        CornerColliders(near, ap, aq, At, inP, inQ);
    }

    /// <summary>Points of the corner's quarter ellipse from the x arm's kerb (q = 0) to the z arm's (p = 0), with their outward normals.</summary>
    private readonly record struct Outline(Vector2[] Points, Vector2[] Normals);

    private static Outline CornerOutline(float ap, float aq, int segments)
    {
        var points = new Vector2[segments + 1];
        var normals = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = i * (MathF.PI * 0.5f) / segments;
            points[i] = new Vector2(ap * MathF.Cos(a), aq * MathF.Sin(a));
            normals[i] = Vector2.Normalize(new Vector2(MathF.Cos(a) / ap, MathF.Sin(a) / aq));
        }
        // Exactly on the tile's edges, so the kerbs meet the straights' without a crack.
        points[0] = new Vector2(ap, 0);
        points[segments] = new Vector2(0, aq);
        return new Outline(points, normals);
    }

    private static float QuarterEllipseLength(float a, float b)
    {
        float h = (a - b) * (a - b) / ((a + b) * (a + b));
        return MathF.PI * (a + b) * (1 + 3 * h / (10 + MathF.Sqrt(4 - 3 * h))) * 0.25f;
    }

    private static Vector3 Outward(Vector2 n0, Vector2 n1, Vector3 inP, Vector3 inQ)
    {
        var n = n0 + n1;
        return Vector3.Normalize(inP * n.X + inQ * n.Y);
    }

    /// <summary>
    /// The slab's top: the quarter ellipse cut into strips across the shorter side, each inside the pavement
    /// column of the atlas (which repeats along v only), as the square slab's top was.
    /// </summary>
    private void CornerTop(Vector3 mid, Outline outline, float ap, float aq, Func<Vector2, float, Vector3> at, MapGeometry.Detail detail, float metresU)
    {
        var (near, far) = geo.Builders(MapMaterials.Roadway, mid, false, detail);
        var b = detail == MapGeometry.Detail.Far ? far : near;
        if (b is null) return;
        b.VertexColor = MapGeometry.White;
        var polygon = new List<Vector2>(outline.Points.Length + 1) { Vector2.Zero };
        polygon.AddRange(outline.Points);
        bool acrossP = ap <= aq;
        float across = acrossP ? ap : aq;
        int strips = Math.Max(1, (int)MathF.Ceiling(across / metresU - 1e-3f));
        float w = across / strips;
        var (start, width) = MapTextures.RoadwayPavement;
        float u0 = (float)start / MapTextures.RoadwayWidth, uWidth = (float)width / MapTextures.RoadwayWidth;
        for (int k = 0; k < strips; k++)
        {
            float s0 = k * w, s1 = (k + 1) * w;
            var piece = ClipAcross(ClipAcross(polygon, acrossP, s0, true), acrossP, s1, false);
            if (piece.Count < 3) continue;
            Vector2 Uv(Vector2 pq)
            {
                float s = acrossP ? pq.X : pq.Y, l = acrossP ? pq.Y : pq.X;
                return new Vector2(u0 + (s - s0) / metresU * uWidth, l / MapTextures.PavementAlong);
            }
            var top = MapContext.KerbHeight;
            for (int i = 1; i + 1 < piece.Count; i++)
                UpTriangle(b, at(piece[0], top), at(piece[i], top), at(piece[i + 1], top), Uv(piece[0]), Uv(piece[i]), Uv(piece[i + 1]));
        }
    }

    /// <summary>The part of a convex polygon on one side of a line across the strips (keeping what lies above <paramref name="cut"/>, or below).</summary>
    private static List<Vector2> ClipAcross(List<Vector2> polygon, bool acrossP, float cut, bool keepAbove)
    {
        var result = new List<Vector2>(polygon.Count + 2);
        float Side(Vector2 v) => ((acrossP ? v.X : v.Y) - cut) * (keepAbove ? 1f : -1f);
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var c = polygon[(i + 1) % polygon.Count];
            float sa = Side(a), sc = Side(c);
            if (sa >= 0) result.Add(a);
            if (sa >= 0 != sc >= 0) result.Add(Vector2.Lerp(a, c, sa / (sa - sc)));
        }
        return result;
    }

    private static void UpTriangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector2 t0, Vector2 t1, Vector2 t2)
    {
        if (Vector3.Cross(p1 - p0, p2 - p0).Y >= 0) b.AddTriangle(p0, p1, p2, t0, t1, t2);
        else b.AddTriangle(p0, p2, p1, t0, t2, t1);
    }

    /// <summary>An upright face of pavement stone from the ground to the slab's top between two points, facing <paramref name="outward"/>.</summary>
    private static void PavementSide(MeshBuilder b, Vector3 a, Vector3 c, Vector3 outward)
    {
        b.VertexColor = MapGeometry.White;
        var (start, width) = MapTextures.RoadwayPavement;
        float u0 = (float)start / MapTextures.RoadwayWidth, u1 = u0 + MapContext.KerbHeight / MapTextures.PavementAcross * width / MapTextures.RoadwayWidth;
        float v = Vector3.Distance(a, c) / MapTextures.PavementAlong;
        UpFace(b, a, c, MapContext.KerbHeight, outward, u0, u1, 0f, v);
    }

    /// <summary>An upright quad from <paramref name="a"/> to <paramref name="c"/> on the ground, <paramref name="height"/> tall, wound to face <paramref name="outward"/>.</summary>
    private static void UpFace(MeshBuilder b, Vector3 a, Vector3 c, float height, Vector3 outward, float u0, float u1, float v0, float v1)
    {
        var up = Vector3.UnitY * height;
        Vector3 p0 = a, p1 = c, p2 = c + up, p3 = a + up;
        Vector2 t0 = new(u0, v0), t1 = new(u0, v1), t2 = new(u1, v1), t3 = new(u1, v0);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0) { (p1, p3) = (p3, p1); (t1, t3) = (t3, t1); }
        b.AddQuad(p0, p1, p2, p3, t0, t1, t2, t3);
    }

    /// <summary>
    /// The kerb stone along the rounded edge, near only like every kerb: its top and its face to the road, the
    /// stones running on along the arc; the two centimetres it stands above the slab are left to the straights.
    /// </summary>
    private void CornerKerb(Vector3 mid, Outline outline, Func<Vector2, float, Vector3> at)
    {
        var (b, _) = geo.Builders(MapMaterials.Roadway, mid, false, MapGeometry.Detail.Near);
        if (b is null) return;
        b.VertexColor = MapGeometry.White;
        const float stone = 0.3f;
        float height = MapContext.KerbHeight + 0.02f;
        var (start, width) = MapTextures.RoadwayKerb;
        float u0 = (float)start / MapTextures.RoadwayWidth, uWidth = (float)width / MapTextures.RoadwayWidth;
        float run = 0f;
        for (int i = 0; i + 1 < outline.Points.Length; i++)
        {
            Vector2 o0 = outline.Points[i], o1 = outline.Points[i + 1];
            Vector2 n0 = o0 - outline.Normals[i] * stone, n1 = o1 - outline.Normals[i + 1] * stone;
            float length = Vector2.Distance(o0, o1);
            float v0 = run / MapTextures.KerbPeriod, v1 = (run + length) / MapTextures.KerbPeriod;
            run += length;
            Vector3 a = at(o0, height), c = at(o1, height), d = at(n1, height), e = at(n0, height);
            Vector2 ta = new(u0, v0), tc = new(u0, v1), td = new(u0 + stone * uWidth, v1), te = new(u0 + stone * uWidth, v0);
            UpTriangle(b, a, c, d, ta, tc, td);
            UpTriangle(b, a, d, e, ta, td, te);
            var outward = at(o0 + o1, 0) - at(n0 + n1, 0);
            UpFace(b, at(o0, 0), at(o1, 0), height, outward, u0, u0 + height * uWidth, v0, v1);
        }
    }

    /// <summary>
    /// A sloped kerb under each piece of the rounded edge, and the slab as boxes inside the slopes' top line:
    /// strips along x where the edge runs more along z, strips along z where it runs more along x, each cut
    /// finer where the edge turns so none falls short of the slopes by more than <see cref="CornerStep"/>.
    /// </summary>
    private void CornerColliders(Outline outline, float ap, float aq, Func<Vector2, float, Vector3> at, Vector3 inP, Vector3 inQ)
    {
        var lines = new (Vector2 Normal, float Reach)[outline.Points.Length - 1];
        for (int i = 0; i < lines.Length; i++)
        {
            Vector2 o0 = outline.Points[i], o1 = outline.Points[i + 1];
            var chord = o1 - o0;
            var normal = Vector2.Normalize(new Vector2(-chord.Y, chord.X));
            if (Vector2.Dot(normal, o0) < 0) normal = -normal;
            var footMid = (o0 + o1) * 0.5f;
            // A little longer than its piece, so the slopes overlap where they turn.
            SlopedKerb(at(footMid, 0), Vector3.Normalize(inP * normal.X + inQ * normal.Y), chord.Length() + 0.05f, MapContext.KerbHeight);
            lines[i] = (normal, Vector2.Dot(normal, footMid) - KerbRun * normal.Length());
        }
        // How far a strip reaches along one axis when its far side sits at `across` on the other: where the
        // first slope's top line stops it.
        float Reach(bool alongP, float across)
        {
            float reach = alongP ? ap : aq;
            foreach (var (n, d) in lines)
            {
                float along = alongP ? n.X : n.Y, other = alongP ? n.Y : n.X;
                if (along > 1e-4f) reach = MathF.Min(reach, (d - other * across) / along);
            }
            return reach;
        }
        // Where the edge turns through 45 degrees: the strips of each kind meet there.
        float a45 = MathF.Atan(aq / ap);
        var split = new Vector2(ap * MathF.Cos(a45), aq * MathF.Sin(a45));
        StripBoxes(true, split.Y, Reach, at, inP, inQ);
        StripBoxes(false, split.X, Reach, at, inP, inQ);
    }

    private void StripBoxes(bool alongP, float upTo, Func<bool, float, float> reach, Func<Vector2, float, Vector3> at, Vector3 inP, Vector3 inQ)
    {
        float from = 0f;
        while (from < upTo - 1e-3f)
        {
            float start = reach(alongP, from);
            // Widen the strip while its far side stays within a step of its near side's reach.
            float to = MathF.Min(upTo, from + 2f);
            while (to - from > 0.1f && start - reach(alongP, to) > CornerStep) to = from + (to - from) * 0.5f;
            float length = reach(alongP, to);
            if (length > 0.05f)
            {
                var size2 = alongP ? new Vector2(length, to - from) : new Vector2(to - from, length);
                var centre2 = alongP ? new Vector2(length * 0.5f, (from + to) * 0.5f) : new Vector2((from + to) * 0.5f, length * 0.5f);
                var slab = new GameObject("Pavement", map.Solids);
                slab.Transform.Position = at(centre2, MapContext.KerbHeight * 0.5f);
                var sizeX = MathF.Abs(inP.X) > 0.5f ? size2.X : size2.Y;
                var sizeZ = MathF.Abs(inP.X) > 0.5f ? size2.Y : size2.X;
                slab.AddComponent<BoxCollider>().Size = new Vector3(sizeX, MapContext.KerbHeight, sizeZ);
            }
            from = to;
        }
    }
}
