using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.Drift;

/// <summary>
/// Skid marks and tyre smoke where the car's tyres slide. Both come from pools made once with the car: the
/// oldest mark or puff is reused, so a long drift costs no garbage and a bounded number of draws.
/// </summary>
public class TyreMarks : Component
{
    public const int MarkCount = 96, PuffCount = 36;
    private const float MarkLength = 0.7f, MarkWidth = 0.24f, PuffLife = 1.1f, PuffsPerSecond = 14f;

    /// <summary>Slip angle (degrees) or slip ratio past which a tyre is sliding.</summary>
    public const float SlideAngle = 9f, SlideRatio = 0.35f;

    private static readonly Color MarkColor = new(0.05f, 0.05f, 0.06f, 0.55f);
    private static readonly Color PuffColor = new(0.93f, 0.93f, 0.95f, 1f);
    private const float PuffAlpha = 0.5f;

    private Vehicle? vehicle;
    private readonly Transform[] marks = new Transform[MarkCount];
    private readonly Transform[] puffs = new Transform[PuffCount];
    private readonly Material[] puffMaterials = new Material[PuffCount];
    private readonly float[] puffAge = new float[PuffCount];
    private readonly Vector3[] puffDrift = new Vector3[PuffCount];
    private readonly Vector3[] lastMark = new Vector3[4];
    private readonly bool[] marking = new bool[4];
    private readonly float[] emitDue = new float[4];
    private int nextMark, nextPuff;

    public int ActivePuffs { get; private set; }
    public int MarksLaid { get; private set; }

    protected override void Awake()
    {
        vehicle = GetComponent<Vehicle>();
        var markMesh = MeshBuilder.Plane(1f, 1f, name: "SkidMark");
        var markMaterial = new Material("SkidMark", ShaderKind.Transparent) { Color = MarkColor };
        var puffMesh = MeshBuilder.Cylinder(0.5f, 1f, 8, "SmokePuff");
        var root = new GameObject("TyreMarks");
        for (int i = 0; i < MarkCount; i++)
        {
            var go = new GameObject("Mark", root.Transform);
            MeshRenderer.Attach(go, markMesh, markMaterial);
            go.SetActive(false);
            marks[i] = go.Transform;
        }
        for (int i = 0; i < PuffCount; i++)
        {
            var go = new GameObject("Puff", root.Transform);
            puffMaterials[i] = new Material("SmokePuff", ShaderKind.Transparent) { Color = PuffColor };
            MeshRenderer.Attach(go, puffMesh, puffMaterials[i]);
            go.SetActive(false);
            puffs[i] = go.Transform;
            puffAge[i] = PuffLife;
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || vehicle is null) return;
        AgePuffs(dt);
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
    }

    private void LayMark(Vector3 from, Vector3 to, Vector3 normal)
    {
        var mark = marks[nextMark];
        nextMark = (nextMark + 1) % MarkCount;
        var along = to - from;
        float length = along.Length();
        float yaw = MathF.Atan2(along.X, along.Z) * EulerMath.Rad2Deg;
        // Just above the ground, so it does not flicker into the asphalt.
        mark.SetPositionAndRotation((from + to) * 0.5f + normal * 0.02f, EulerMath.FromEuler(0f, yaw, 0f));
        mark.LocalScale = new Vector3(MarkWidth, 1f, length + 0.05f);
        if (!mark.GameObject.ActiveSelf) mark.GameObject.SetActive(true);
        MarksLaid++;
    }

    private void Emit(Vector3 at, Vector3 carVelocity)
    {
        int i = nextPuff;
        nextPuff = (nextPuff + 1) % PuffCount;
        puffAge[i] = 0f;
        // A puff keeps a little of the car's motion and drifts upwards.
        puffDrift[i] = carVelocity * 0.15f + new Vector3(0f, 0.7f, 0f);
        var puff = puffs[i];
        puff.Position = at + new Vector3(0f, 0.25f, 0f);
        puff.LocalScale = new Vector3(0.5f, 0.4f, 0.5f);
        if (!puff.GameObject.ActiveSelf) puff.GameObject.SetActive(true);
    }

    private void AgePuffs(float dt)
    {
        int active = 0;
        for (int i = 0; i < PuffCount; i++)
        {
            if (puffAge[i] >= PuffLife) continue;
            puffAge[i] += dt;
            var puff = puffs[i];
            if (puffAge[i] >= PuffLife)
            {
                puff.GameObject.SetActive(false);
                continue;
            }
            active++;
            float t = puffAge[i] / PuffLife;
            puff.Position += puffDrift[i] * dt;
            float size = 0.5f + 2.2f * t;
            puff.LocalScale = new Vector3(size, size * 0.8f, size);
            puffMaterials[i].Color = PuffColor.WithAlpha(PuffAlpha * (1f - t) * (1f - t));
        }
        ActivePuffs = active;
    }
}
