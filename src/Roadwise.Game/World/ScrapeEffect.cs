using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World;

/// <summary>
/// Sparks where the car's body scrapes a wall or another car, dust where it drags on the ground, for as long as
/// the contact lasts and the car slides along it fast enough. The particles live in a fixed pool and are drawn
/// as one small vertex-coloured mesh rewritten in place each frame, blended with the lamps' halos (the same
/// soft disc, so they share a batch), and a scrape allocates nothing. A spark is a streak on the disc's solid
/// middle; a dust puff is the whole disc turned to the camera, so it reads as a soft cloud on any slope.
/// A tyre coming down hard (off a jump, a drop) throws a puff of dust where it lands, as the body would if it
/// touched.
/// </summary>
public sealed class ScrapeEffect : Component
{
    /// <summary>Pool size: four vertices each keeps the mesh under the renderer's batch size.</summary>
    public const int MaxParticles = 120;

    /// <summary>Sliding speed along the touched surface, m/s, below which a contact throws nothing.</summary>
    public const float MinSpeed = 2.5f;

    private const int MaxContacts = 4;
    private const float SparkLife = 0.5f, DustLife = 0.9f;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        // The surface a puff was raised from (a point on it and its normal): it billows above it, never into it.
        public Vector3 Surface, SurfaceUp;
        public float Age, Life;
        public bool Dust;
    }

    private struct Touch
    {
        public Collider Other;
        public Vector3 LocalPoint, Normal;
        public bool Ground;
    }

    private readonly Particle[] particles = new Particle[MaxParticles];
    private readonly Touch[] touches = new Touch[MaxContacts];
    private int touchCount, alive, next;
    private float carry;
    private Rigidbody? body;
    private Vehicle? vehicle;
    private readonly bool[] wasGrounded = new bool[8];
    private GameObject? holder;
    private MeshRenderer? view;
    private Mesh? mesh;
    private Vector3[] vertices = [];
    private Color32[] colors = [];
    private Vector2[] uvs = [];
    private uint seed = 0x9E3779B9u;

    /// <summary>Particles alive now, sparks and dust together.</summary>
    public int Alive => alive;

    /// <summary>Particles thrown since the car was built.</summary>
    public int Thrown { get; private set; }

    private static Material? material;

    // Unlit: sparks glow, and dust keeps its colour in the shade under the car. A shade under full alpha
    // draws it blended, after the opaque world.
    private static Material Shared => material ??= new Material("scrape-particles", ShaderKind.Unlit)
    {
        MainTexture = LampGlow.Falloff,
        Color = new Color(1f, 1f, 1f, 0.99f),
    };

    private static readonly Vector2 SolidMiddle = new(0.5f, 0.5f);

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        vertices = new Vector3[MaxParticles * 4];
        colors = new Color32[MaxParticles * 4];
        uvs = new Vector2[MaxParticles * 4];
        var indices = new int[MaxParticles * 6];
        for (int i = 0; i < MaxParticles; i++)
        {
            int v = i * 4, k = i * 6;
            indices[k] = v; indices[k + 1] = v + 1; indices[k + 2] = v + 2;
            indices[k + 3] = v; indices[k + 4] = v + 2; indices[k + 5] = v + 3;
        }
        // Unlit, but a zero normal would still turn the shader's light sum into NaN.
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, Vector3.UnitY);
        mesh = new Mesh("scrape") { Vertices = vertices, Normals = normals, Uvs = uvs, Colors = colors, Indices = indices };
        // In world space, beside the car rather than under it: sparks stay where they were thrown.
        holder = new GameObject("ScrapeParticles");
        view = MeshRenderer.Attach(holder, mesh, Shared);
        view.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (holder is { IsDestroyed: false }) Destroy(holder);
    }

    protected override void OnDisable()
    {
        touchCount = 0;
        alive = 0;
        if (view is not null) view.Enabled = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Only fixed things (walls, kerbs, the ground) and other cars; a pickup or a cone knocked aside throws nothing.
        var other = collision.Collider;
        if (collision.ContactCount == 0 || other.IsTrigger) return;
        if (other.AttachedRigidbody is { BodyType: BodyType.Dynamic }) return;
        int slot = -1;
        for (int i = 0; i < touchCount; i++)
        {
            if (touches[i].Other == other) slot = i;
        }
        if (slot < 0)
        {
            if (touchCount == MaxContacts) return;
            slot = touchCount++;
        }
        var n = collision.Normal;
        var point = collision.Contacts[0].Point;
        bool ground = n.Y > 0.7f && other.AttachedRigidbody is null;
        touches[slot] = new Touch { Other = other, LocalPoint = Transform.InverseTransformPoint(point), Normal = n, Ground = ground };
        // The moment of the hit throws a burst by its speed: a car that stops dead against a wall slides no
        // further, so the scrape alone would show nothing.
        var relative = collision.RelativeVelocity;
        float impact = relative.Length();
        if (impact < MinSpeed || !float.IsFinite(impact)) return;
        var slide = relative - n * Vector3.Dot(relative, n);
        float along = slide.Length();
        var direction = along > 0.5f ? slide / along : Vector3.UnitY;
        int burst = (int)MathF.Min(MaxParticles / 3, impact * 2.5f * (ground ? 0.5f : 1f));
        for (int i = 0; i < burst; i++) Spawn(point, direction, n, MathF.Max(along, impact * 0.5f), ground);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        for (int i = 0; i < touchCount; i++)
        {
            if (touches[i].Other != collision.Collider) continue;
            touches[i] = touches[--touchCount];
            touches[touchCount] = default;
            return;
        }
    }

    /// <summary>Closing speed onto the ground, m/s, above which a tyre landing throws dust: as from about a third of a metre up.</summary>
    public const float LandingSpeed = 2.5f;

    protected override void FixedUpdate()
    {
        // The car model is added after this component.
        vehicle ??= GetComponent<Vehicle>();
        if (vehicle is null || body is null) return;
        var wheels = vehicle.Wheels;
        for (int i = 0; i < wheels.Count && i < wasGrounded.Length; i++)
        {
            var w = wheels[i];
            bool landed = w.IsGrounded && !wasGrounded[i];
            wasGrounded[i] = w.IsGrounded;
            if (!landed) continue;
            var at = w.Contact.Point;
            var n = w.Contact.Normal;
            var v = body.GetPointVelocity(at);
            float closing = -Vector3.Dot(v, n);
            if (closing < LandingSpeed || !float.IsFinite(closing)) continue;
            var slide = v - n * Vector3.Dot(v, n);
            float along = slide.Length();
            var ahead = along > 0.5f ? slide / along : Vector3.UnitY;
            // A wheel's share of what the body would throw hitting the ground as hard.
            int burst = (int)MathF.Min(MaxParticles / 8, closing * 4f);
            for (int k = 0; k < burst; k++) Spawn(at, ahead, n, MathF.Max(along, closing), true);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Emit(dt);
        Step(dt);
        Draw();
    }

    private void Emit(float dt)
    {
        if (body is null) return;
        var velocity = body.Velocity;
        for (int i = 0; i < touchCount; i++)
        {
            ref var t = ref touches[i];
            if (t.Other.IsDestroyed || !t.Other.IsActiveAndEnabled)
            {
                touches[i--] = touches[--touchCount];
                touches[touchCount] = default;
                continue;
            }
            var relative = velocity - (t.Other.AttachedRigidbody?.Velocity ?? Vector3.Zero);
            var slide = relative - t.Normal * Vector3.Dot(relative, t.Normal);
            float speed = slide.Length();
            if (speed < MinSpeed || !float.IsFinite(speed)) continue;
            // More particles the faster it slides, spread over frames so any frame rate throws the same.
            carry += dt * MathF.Min(240f, 40f + speed * 8f) * (t.Ground ? 0.5f : 1f);
            var at = Transform.TransformPoint(t.LocalPoint);
            var ahead = slide / speed;
            while (carry >= 1f)
            {
                carry -= 1f;
                Spawn(at, ahead, t.Normal, speed, t.Ground);
            }
        }
        if (touchCount == 0) carry = 0f;
    }

    /// <summary>One particle from <paramref name="at"/>, thrown along <paramref name="ahead"/> (the way the car slides on the surface) and off it.</summary>
    private void Spawn(Vector3 at, Vector3 ahead, Vector3 normal, float speed, bool dust)
    {
        ref var p = ref particles[next];
        next = (next + 1) % MaxParticles;
        var spread = new Vector3(Random() - 0.5f, Random() * 0.8f, Random() - 0.5f);
        p.Position = at + normal * 0.03f;
        p.Surface = at;
        p.SurfaceUp = normal;
        p.Dust = dust;
        if (dust)
        {
            // Dust rolls out low and slow, left behind by the car.
            p.Velocity = ahead * (speed * 0.15f) + spread * 1.5f + Vector3.UnitY * 0.6f;
            p.Life = DustLife * (0.7f + 0.6f * Random());
        }
        else
        {
            // Sparks are torn off along the scrape at part of the car's speed, so they trail it, and off the surface, then fall.
            p.Velocity = ahead * (speed * (0.4f + 0.5f * Random())) + normal * (1.5f + 2.5f * Random()) + Vector3.UnitY * (1f + 2.5f * Random()) + spread * 3f;
            p.Life = SparkLife * (0.6f + 0.8f * Random());
        }
        p.Age = 0f;
        Thrown++;
    }

    private void Step(float dt)
    {
        int live = 0;
        for (int i = 0; i < MaxParticles; i++)
        {
            ref var p = ref particles[i];
            if (p.Life <= 0f || p.Age >= p.Life) continue;
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            live++;
            if (p.Dust) p.Velocity *= MathF.Max(0f, 1f - 2.5f * dt);
            else p.Velocity += new Vector3(0f, -9.81f * dt, 0f);
            p.Position += p.Velocity * dt;
            // Nothing falls through the ground.
            if (p.Position.Y < 0.02f)
            {
                p.Position.Y = 0.02f;
                p.Velocity.Y = MathF.Abs(p.Velocity.Y) * 0.3f;
            }
        }
        alive = live;
    }

    private void Draw()
    {
        if (view is null || mesh is null) return;
        if (alive == 0)
        {
            view.Enabled = false;
            return;
        }
        var camera = Camera.Main;
        var eye = camera is not null ? camera.Transform.Position : Transform.Position + new Vector3(0f, 3f, -6f);
        Vector3 rest = default;
        bool restSet = false;
        for (int i = 0; i < MaxParticles; i++)
        {
            ref var p = ref particles[i];
            int v = i * 4;
            if (p.Life <= 0f || p.Age >= p.Life)
            {
                // A dead particle folds to a point on a live one, so it neither shows nor widens the bounds.
                if (!restSet) continue;
                vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = rest;
                continue;
            }
            float t = p.Age / p.Life;
            var toEye = eye - p.Position;
            float distance = toEye.Length();
            var facing = distance > 1e-3f ? toEye / distance : Vector3.UnitZ;
            Vector3 a, b, side;
            if (p.Dust)
            {
                // A puff that swells, thins out and is gone: lighter than the asphalt, and faded in over its
                // first moments so it does not pop.
                float radius = 0.18f + 0.7f * t;
                var up = Vector3.Cross(facing, Vector3.Cross(Vector3.UnitY, facing));
                up = up.LengthSquared() > 1e-6f ? Vector3.Normalize(up) : Vector3.UnitZ;
                side = Vector3.Normalize(Vector3.Cross(facing, up)) * radius;
                // Its disc stands clear of the slope or road it rose from, and a radius nearer the camera than
                // the particle, so the surface never cuts a hard edge through it.
                float above = Vector3.Dot(p.Position - p.Surface, p.SurfaceUp);
                var lifted = above < radius ? p.Position + p.SurfaceUp * (radius - above) : p.Position;
                var centre = lifted + facing * MathF.Min(radius, distance * 0.5f);
                a = centre - up * radius;
                b = centre + up * radius;
                byte shade = (byte)(168 + 40 * t);
                byte alpha = (byte)(150f * MathF.Min(1f, t * 8f) * (1f - t) * (1f - t));
                var c = new Color32(shade, (byte)(shade * 0.92f), (byte)(shade * 0.8f), alpha);
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
                uvs[v] = new Vector2(0f, 0f);
                uvs[v + 1] = new Vector2(0f, 1f);
                uvs[v + 2] = new Vector2(1f, 1f);
                uvs[v + 3] = new Vector2(1f, 0f);
            }
            else
            {
                // A streak along its flight, white-hot at the head, cooling to orange.
                float speed = p.Velocity.Length();
                var along = speed > 1e-3f ? p.Velocity / speed : Vector3.UnitY;
                // No longer than the way it has flown, so a fresh spark's tail stays out of the wall it left.
                float length = MathF.Min(0.08f + MathF.Min(0.45f, speed * 0.045f), 0.01f + p.Age * speed);
                float width = 0.035f * (1f - 0.5f * t);
                var head = new Color32(255, (byte)(240 - 90 * t), (byte)(170 - 150 * t), 255);
                var tail = new Color32(255, (byte)(150 - 70 * t), 20, 255);
                colors[v] = colors[v + 3] = tail;
                colors[v + 1] = colors[v + 2] = head;
                uvs[v] = uvs[v + 1] = uvs[v + 2] = uvs[v + 3] = SolidMiddle;
                // Wound to face the camera (the front face's normal is cross(v1 - v0, v2 - v0)).
                side = Vector3.Cross(facing, along);
                side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * width : Vector3.UnitX * width;
                a = p.Position - along * length;
                b = p.Position;
            }
            vertices[v] = a - side;
            vertices[v + 1] = b - side;
            vertices[v + 2] = b + side;
            vertices[v + 3] = a + side;
            if (!restSet)
            {
                rest = p.Position;
                restSet = true;
                // The dead ones before the first live particle.
                for (int k = 0; k < v; k++) vertices[k] = rest;
            }
        }
        mesh.MarkChanged();
        view.Enabled = true;
    }

    private float Random()
    {
        // xorshift: no allocation, and the same scrape throws the same sparks.
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }
}
