using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.Drift;

/// <summary>
/// Skid marks and tyre smoke where the car's tyres slide. Each is one mesh made once with the car, holding a
/// pool of quads or puffs in world space: the oldest mark or puff is rewritten in place, so a long drift costs
/// no garbage and two draws, however thick the smoke.
/// </summary>
public class TyreMarks : Component
{
    public const int MarkCount = 96, PuffCount = 36;
    private const float MarkLength = 0.7f, MarkWidth = 0.24f, PuffLife = 1.1f, PuffsPerSecond = 14f;

    /// <summary>Slip angle (degrees) or slip ratio past which a tyre is sliding.</summary>
    public const float SlideAngle = 9f, SlideRatio = 0.35f;

    private static readonly Color MarkColor = new(0.05f, 0.05f, 0.06f, 0.55f);
    private static readonly Color PuffColor = new(0.93f, 0.93f, 0.95f, 1f);
    private const float PuffAlpha = 0.7f;

    // A puff's alpha runs down to nothing at this part of its life, where the old curve left it under a few
    // per cent: the puffs are largest then, so the faint tail laid nearly half the smoke's blended pixels for a
    // haze hardly seen. The birth alpha is raised to keep as much smoke in the air.
    private const float PuffFadedAt = 0.8f, PuffFadeFloor = (1f - PuffFadedAt) * (1f - PuffFadedAt);

    // A puff is two crossed upright quads, each drawn from both sides, so it reads as a cloud from any view; a
    // third, flat one laid a third more blended pixels over thick smoke for little the chase camera sees.
    private const int PuffQuads = 2, PuffVertices = PuffQuads * 4, PuffIndices = PuffQuads * 12;

    private Vehicle? vehicle;
    private readonly float[] puffAge = new float[PuffCount];
    private readonly Vector3[] puffAt = new Vector3[PuffCount];
    private readonly Vector3[] puffDrift = new Vector3[PuffCount];
    private readonly Vector3[] lastMark = new Vector3[4];
    private readonly bool[] marking = new bool[4];
    private readonly float[] emitDue = new float[4];
    private int nextMark, nextPuff;
    private Mesh marks = null!, puffs = null!;
    private bool marksChanged, puffsShown;

    public int ActivePuffs { get; private set; }
    public int MarksLaid { get; private set; }

    protected override void Awake()
    {
        vehicle = GetComponent<Vehicle>();
        var root = new GameObject("TyreMarks");
        marks = PoolMesh("SkidMarks", MarkCount, 4, 6, (i, idx) =>
        {
            int v = i * 4, k = i * 6;
            (idx[k], idx[k + 1], idx[k + 2], idx[k + 3], idx[k + 4], idx[k + 5]) = (v, v + 1, v + 2, v, v + 2, v + 3);
        });
        puffs = PoolMesh("TyreSmoke", PuffCount, PuffVertices, PuffIndices, (i, idx) =>
        {
            for (int q = 0; q < PuffQuads; q++)
            {
                int v = i * PuffVertices + q * 4, k = i * PuffIndices + q * 12;
                ReadOnlySpan<int> sides = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2];
                for (int s = 0; s < 12; s++) idx[k + s] = v + sides[s];
            }
        });
        var markObject = new GameObject("Marks", root.Transform);
        MeshRenderer.Attach(markObject, marks, new Material("SkidMark", ShaderKind.Transparent) { Color = MarkColor });
        var puffObject = new GameObject("Smoke", root.Transform);
        MeshRenderer.Attach(puffObject, puffs, new Material("SmokePuff", ShaderKind.Transparent) { Color = PuffColor });
        for (int i = 0; i < PuffCount; i++) puffAge[i] = PuffLife;
    }

    /// <summary>A mesh of <paramref name="count"/> pieces, all folded to a point (drawing nothing) until used.</summary>
    private static Mesh PoolMesh(string name, int count, int vertices, int indices, Action<int, int[]> index)
    {
        var idx = new int[count * indices];
        for (int i = 0; i < count; i++) index(i, idx);
        var normals = new Vector3[count * vertices];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh(name)
        {
            Vertices = new Vector3[count * vertices],
            Normals = normals,
            Uvs = new Vector2[count * vertices],
            Colors = new Color32[count * vertices],
            Indices = idx,
            Dynamic = true,
            // Its pieces move every frame: a view order worked out once would soon be wrong.
            DepthSorted = false,
        };
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || vehicle is null) return;
        var wheels = vehicle.Wheels;
        float speed = vehicle.Chassis?.Velocity.Length() ?? 0f;
        for (int i = 0; i < wheels.Count && i < 4; i++)
        {
            var w = wheels[i];
            bool sliding = w.IsGrounded && speed > 3f && (MathF.Abs(w.SlipAngle) > SlideAngle || MathF.Abs(w.SlipRatio) > SlideRatio);
            if (!sliding)
            {
                marking[i] = false;
                continue;
            }
            var at = w.Contact.Point;
            if (!marking[i])
            {
                marking[i] = true;
                lastMark[i] = at;
            }
            else if (Vector3.DistanceSquared(at, lastMark[i]) >= MarkLength * MarkLength)
            {
                LayMark(lastMark[i], at, w.Contact.Normal);
                lastMark[i] = at;
            }
            // The rear tyres smoke; the fronts only mark.
            if (i < 2) continue;
            emitDue[i] += dt * PuffsPerSecond;
            while (emitDue[i] >= 1f)
            {
                emitDue[i] -= 1f;
                Emit(at, vehicle.Chassis?.Velocity ?? Vector3.Zero);
            }
        }
        AgePuffs(dt);
        if (marksChanged)
        {
            marks.MarkChanged();
            marksChanged = false;
        }
    }

    private void LayMark(Vector3 from, Vector3 to, Vector3 normal)
    {
        int v = nextMark * 4;
        nextMark = (nextMark + 1) % MarkCount;
        var along = to - from;
        float length = along.Length();
        if (length < 1e-4f) return;
        var dir = along / length;
        var side = Vector3.Normalize(Vector3.Cross(normal, dir)) * (MarkWidth * 0.5f);
        // Just above the ground, so it does not flicker into the asphalt; a little longer, so marks join.
        var lift = normal * 0.02f;
        var a = from - dir * 0.025f + lift;
        var b = to + dir * 0.025f + lift;
        var pos = marks.Vertices;
        var col = marks.Colors;
        (pos[v], pos[v + 1], pos[v + 2], pos[v + 3]) = (a - side, b - side, b + side, a + side);
        for (int k = 0; k < 4; k++) col[v + k] = new Color32(255, 255, 255, 255);
        marksChanged = true;
        MarksLaid++;
    }

    private void Emit(Vector3 at, Vector3 carVelocity)
    {
        int i = nextPuff;
        nextPuff = (nextPuff + 1) % PuffCount;
        puffAge[i] = 0f;
        // A puff keeps a little of the car's motion and drifts upwards.
        puffDrift[i] = carVelocity * 0.15f + new Vector3(0f, 0.7f, 0f);
        puffAt[i] = at + new Vector3(0f, 0.25f, 0f);
    }

    private void AgePuffs(float dt)
    {
        int active = 0;
        var pos = puffs.Vertices;
        var col = puffs.Colors;
        for (int i = 0; i < PuffCount; i++)
        {
            int v = i * PuffVertices;
            if (puffAge[i] >= PuffLife)
            {
                // Folded away once, then left alone.
                if (pos[v] != pos[v + 1]) Fold(pos, v);
                continue;
            }
            puffAge[i] += dt;
            if (puffAge[i] >= PuffLife * PuffFadedAt)
            {
                puffAge[i] = PuffLife;
                Fold(pos, v);
                continue;
            }
            active++;
            float t = puffAge[i] / PuffLife;
            puffAt[i] += puffDrift[i] * dt;
            float r = (0.5f + 2.2f * t) * 0.5f, h = r * 0.8f;
            var c = puffAt[i];
            // Across x and across z.
            (pos[v], pos[v + 1], pos[v + 2], pos[v + 3]) = (c + new Vector3(-r, -h, 0), c + new Vector3(-r, h, 0), c + new Vector3(r, h, 0), c + new Vector3(r, -h, 0));
            (pos[v + 4], pos[v + 5], pos[v + 6], pos[v + 7]) = (c + new Vector3(0, -h, -r), c + new Vector3(0, h, -r), c + new Vector3(0, h, r), c + new Vector3(0, -h, r));
            float fade = ((1f - t) * (1f - t) - PuffFadeFloor) / (1f - PuffFadeFloor);
            var shade = new Color32(255, 255, 255, (byte)(255f * PuffAlpha * fade));
            for (int k = 0; k < PuffVertices; k++) col[v + k] = shade;
        }
        ActivePuffs = active;
        // Written to the GPU only while there is smoke, and once more to clear the last of it.
        if (active > 0 || puffsShown) puffs.MarkChanged();
        puffsShown = active > 0;
    }

    private static void Fold(Vector3[] pos, int v)
    {
        for (int k = 1; k < PuffVertices; k++) pos[v + k] = pos[v];
    }
}
