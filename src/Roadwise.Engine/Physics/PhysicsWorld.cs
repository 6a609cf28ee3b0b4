using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Physics;

/// <summary>
/// The physics of one game world, stepped once per fixed step after every FixedUpdate: forces, broadphase
/// (a grid for statics, sweep and prune for moving colliders), box contacts, the solver, integration,
/// sleeping, then trigger and collision callbacks.
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem
{
    // A pair counts as touching (for callbacks) within this gap; speculative points farther out do not.
    private const float TouchDistance = 0.01f;
    private const float ContactMargin = 0.02f;
    private const float SleepDelay = 0.5f;
    private const int StaticsPolledPerStep = 128;
    private const float MaxKinematicStep = 2f;

    private readonly GameLoop loop;
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> statics = [];
    private readonly List<Collider> movers = [];
    // Triggers are few and some move (a spinning marker, a moved checkpoint): all are re-read every step.
    private readonly List<Collider> staticTriggers = [];
    private readonly StaticGrid grid = new();
    // The static triggers' bounds side by side, so a traffic car's look at them is one short scan.
    private Aabb[] triggerBoxes = [];
    private bool triggerBoxesDirty = true;
    // The same triggers ordered by their lower x, with the widest one's width: a car looks only at those whose
    // x range can meet its own, and takes them in the list's order as before.
    private int[] triggersByX = [];
    private float[] triggerMinX = [];
    private float widestTrigger;
    private readonly List<int> triggerHits = [];
    // The movers' bounds as the last step left them, in the movers' order, for rays between steps.
    private Aabb[] moverBoxes = [];
    private bool moverBoxesValid;
    private readonly BoxBox boxBox = new();
    private readonly List<Collider> candidates = [];

    private readonly Dictionary<long, ContactManifold> manifolds = [];
    private readonly Stack<ContactManifold> manifoldPool = new();
    private readonly List<ContactManifold> active = [];
    private readonly List<ContactManifold> resting = [];
    private readonly List<long> staleKeys = [];
    private SolverBody[] solverBodies = new SolverBody[16];
    private readonly RawContact[] rawContacts = new RawContact[4];

    private int pollCursor;
    private int nextId = 1;
    private int stepIndex;
    private Vector3 gravity = new(0, -9.81f, 0);
    private int iterations = 10;
    private bool stepping;

    private PhysicsWorld(GameLoop loop) => this.loop = loop;

    public static PhysicsWorld Current => For(GameLoop.Current ?? throw new InvalidOperationException("no game world is running"));

    public static PhysicsWorld For(GameLoop loop) => loop.GetService(static l => new PhysicsWorld(l));

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = VectorMath.CheckFinite(value, nameof(value));
            foreach (var b in bodies) b.WakeUp();
        }
    }

    public int SolverIterations
    {
        get => iterations;
        set => iterations = value is >= 1 and <= 100 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "between 1 and 100");
    }

    public int BodyCount => bodies.Count;
    public int StaticColliderCount => statics.Count;
    public int ContactPairCount => active.Count;

    /// <summary>Counts the steps taken; a body written in the latest one is drawn between its last two poses.</summary>
    internal int StepIndex => stepIndex;

    void IFrameSystem.OnPhysicsStep(float dt) => Step(dt);

    // ---- registration ----

    internal void AddBody(Rigidbody body)
    {
        if (body.world == this) return;
        body.world = this;
        if (body.id == 0) body.id = nextId++;
        body.listIndex = bodies.Count;
        bodies.Add(body);
        body.stateRead = false;
        body.WakeUp();
        ReattachBelow(body.Transform);
    }

    internal void RemoveBody(Rigidbody body)
    {
        if (body.world != this) return;
        SwapRemove(bodies, body.listIndex, static (b, i) => b.listIndex = i);
        body.listIndex = -1;
        body.world = null;
        // Colliders going down with the body leave with it, rather than turning static for a moment.
        for (int i = body.colliders.Count - 1; i >= 0; i--)
        {
            var c = body.colliders[i];
            if (!c.IsDestroyed) continue;
            Detach(c);
            c.world = null;
        }
        ReattachBelow(body.Transform);
        body.colliders.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        if (c.id == 0) c.id = nextId++;
        Attach(c);
        if (c.IsTrigger) SeedTrigger(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        c.world = null;
    }

    internal void ColliderShapeChanged(Collider c)
    {
        if (c.world != this) return;
        if (c.body is { } b)
        {
            b.massDirty = true;
            c.obbVersion = -1;
        }
        else
        {
            staticTriggers.Remove(c);
            if (c.IsTrigger) staticTriggers.Add(c);
            triggerBoxesDirty = true;
            RefreshStatic(c);
        }
    }

    private void Attach(Collider c)
    {
        c.body = FindBody(c.Transform);
        if (c.body is { } b)
        {
            b.colliders.Add(c);
            b.massDirty = true;
            b.WakeUp();
            c.listIndex = movers.Count;
            movers.Add(c);
            moverBoxesValid = false;
            c.obbVersion = -1;
            c.obb = c.ComputeWorldBox();
            c.aabb = c.swept = c.obb.Bounds;
        }
        else
        {
            c.listIndex = statics.Count;
            statics.Add(c);
            if (c.IsTrigger) staticTriggers.Add(c);
            RefreshStatic(c);
        }
    }

    private void Detach(Collider c)
    {
        DropManifoldsOf(c);
        if (c.body is { } b)
        {
            b.colliders.Remove(c);
            b.massDirty = true;
            b.WakeUp();
            SwapRemove(movers, c.listIndex, static (m, i) => m.listIndex = i);
            moverBoxesValid = false;
        }
        else
        {
            SwapRemove(statics, c.listIndex, static (s, i) => s.listIndex = i);
            if (staticTriggers.Remove(c)) triggerBoxesDirty = true;
            grid.Remove(c);
            // Whatever rested on it must fall; bodies elsewhere sleep on (a pooled car taking its body back
            // detaches its colliders from the statics, and would wake every sleeping prop in the city).
            var reach = c.aabb.Expanded(ContactMargin);
            foreach (var m in movers)
                if (m.body is { sleeping: true } resting && m.aabb.Overlaps(reach)) resting.WakeUp();
        }
        c.body = null;
        c.listIndex = -1;
    }

    private static Rigidbody? FindBody(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            foreach (var comp in p.GameObject.components)
                if (comp is Rigidbody rb && rb.world is not null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>A body came or went: the colliders below it may change owner.</summary>
    private void ReattachBelow(Transform t)
    {
        foreach (var comp in t.GameObject.components)
        {
            if (comp is Collider c && c.world == this)
            {
                Detach(c);
                Attach(c);
            }
        }
        foreach (var child in t.children) ReattachBelow(child);
    }

    private void RefreshStatic(Collider c)
    {
        var t = c.Transform;
        c.seenPosition = t.Position;
        c.seenRotation = t.Rotation;
        c.seenScale = t.LossyScale;
        c.seenStamp = t.ChangeStamp;
        grid.Remove(c);
        c.obb = c.ComputeWorldBox();
        c.aabb = c.swept = c.obb.Bounds;
        grid.Insert(c);
        if (c.IsTrigger) triggerBoxesDirty = true;
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    // ---- the step ----

    /// <summary>Advances the world by <paramref name="dt"/> seconds; the frame loop calls it once per fixed step.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "step must be positive");
        if (stepping) throw new InvalidOperationException("the physics world is already stepping");
        stepping = true;
        try
        {
            stepIndex++;
            PollStatics(StaticsPolledPerStep);
            if (grid.Dirty) grid.Rebuild(statics);
            PrepareBodies(dt);
            UpdateMoverBounds(dt);
            FindPairs(dt);
            DropStaleManifolds();
            Solve(dt);
            Integrate(dt);
            FinishEvents();
        }
        finally
        {
            stepping = false;
        }
        DispatchEvents();
    }

    /// <summary>
    /// The transform is the truth, so statics someone moved must be re-read. Reading 2,000 transforms costs more
    /// than the rest of the step, so each step looks at a slice (and at every trigger, which are few and may be
    /// moved as sensors): a moved static is picked up within
    /// <c>statics / StaticsPolledPerStep</c> steps. <see cref="SyncTransforms"/> re-reads them all at once.
    /// </summary>
    private void PollStatics(int budget)
    {
        int n = statics.Count;
        if (n == 0) return;
        bool moved = false;
        foreach (var c in staticTriggers)
        {
            var t = c.Transform;
            if (t.UnchangedSince(c.seenStamp)) continue;
            if (t.Position == c.seenPosition && t.Rotation == c.seenRotation && t.LossyScale == c.seenScale)
            {
                c.seenStamp = t.ChangeStamp;
                continue;
            }
            // Bodies resting where it was or where it now is must see it come or go.
            var before = c.aabb;
            RefreshStatic(c);
            foreach (var m in movers)
                if (m.body is { sleeping: true } rest && (m.aabb.Overlaps(before) || m.aabb.Overlaps(c.aabb))) rest.WakeUp();
        }
        for (int k = Math.Min(budget, n); k > 0; k--)
        {
            if (pollCursor >= n) pollCursor = 0;
            var c = statics[pollCursor++];
            var t = c.Transform;
            // Most statics have not been touched since they were last read: two fields tell.
            if (t.UnchangedSince(c.seenStamp)) continue;
            if (t.Position != c.seenPosition || t.Rotation != c.seenRotation || t.LossyScale != c.seenScale)
            {
                RefreshStatic(c);
                moved = true;
            }
            else
            {
                c.seenStamp = t.ChangeStamp;
            }
        }
        if (moved)
            foreach (var b in bodies) b.WakeUp();
    }

    /// <summary>Re-reads every static collider's transform now, so a moved static counts at once.</summary>
    public void SyncTransforms()
    {
        pollCursor = 0;
        PollStatics(statics.Count);
        if (grid.Dirty) grid.Rebuild(statics);
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsDestroyed) continue;
            b.SyncFromTransform();
            if (b.hasMovePosition || b.hasMoveRotation)
            {
                var targetRot = b.hasMoveRotation ? b.moveRotation : b.q;
                var targetOrigin = b.hasMovePosition ? b.movePosition : b.x - Vector3.Transform(b.localCenterOfMass, b.q);
                var targetX = targetOrigin + Vector3.Transform(b.localCenterOfMass, targetRot);
                if (b.BodyType == BodyType.Kinematic)
                {
                    b.kinematicTargetX = targetX;
                    b.kinematicTargetQ = targetRot;
                    b.v = (targetX - b.x) / dt;
                    b.w = AngularVelocityBetween(b.q, targetRot, dt);
                }
                else
                {
                    b.x = targetX;
                    b.q = targetRot;
                    b.poseVersion++;
                    b.UpdateWorldInertia();
                    b.WakeUp();
                }
            }
            else if (b.BodyType == BodyType.Kinematic)
            {
                // Moved through its transform: contacts still see the speed of the move, unless it was a
                // jump no car could make in one step (a respawn).
                var moved = b.x - b.previousX;
                if (b.movedByTransform && moved.LengthSquared() < MaxKinematicStep * MaxKinematicStep)
                {
                    b.v = moved / dt;
                    b.w = AngularVelocityBetween(b.previousQ, b.q, dt);
                }
                else
                {
                    b.v = b.w = Vector3.Zero;
                }
            }
            b.movedByTransform = false;

            if (b.BodyType == BodyType.Dynamic && !b.sleeping)
            {
                var accel = b.force * b.invMassAxes + b.acceleration;
                if (b.UseGravity) accel += gravity;
                b.v += accel * dt;
                b.w += (b.invInertiaWorld.Transform(b.torque) + b.angularAcceleration) * dt;
                b.v /= 1f + b.Drag * dt;
                b.w /= 1f + b.AngularDrag * dt;
                float maxW = b.MaxAngularVelocity;
                if (b.w.LengthSquared() > maxW * maxW) b.w = Vector3.Normalize(b.w) * maxW;
                b.v *= FreedomOf(b);
            }
            b.force = b.torque = b.acceleration = b.angularAcceleration = Vector3.Zero;
        }
    }

    private static Vector3 FreedomOf(Rigidbody b)
    {
        var c = b.Constraints;
        return new Vector3((c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
            (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
            (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return axis / sinHalf * (angle / dt);
    }

    private void UpdateMoverBounds(float dt)
    {
        moverBoxesValid = false;
        foreach (var c in movers)
        {
            var b = c.body!;
            c.pairsWithAny = c.IsTrigger || b.BodyType == BodyType.Dynamic;
            RefreshMoverBox(c);
            if (b.sleeping)
            {
                c.swept = c.aabb;
                continue;
            }
            // Swept over the step so fast bodies meet what lies in their path.
            float turn = b.w.Length() * (c.obb.BoundingRadius + (c.obb.Center - b.x).Length()) * dt;
            c.swept = c.aabb.Union(c.aabb.Translated(b.v * dt)).Expanded(turn + ContactMargin);
        }
        // Insertion sort by the swept boxes' lower x: nearly sorted from the last step, so nearly linear.
        for (int i = 1; i < movers.Count; i++)
        {
            var c = movers[i];
            float key = c.swept.Min.X;
            int j = i - 1;
            while (j >= 0 && movers[j].swept.Min.X > key)
            {
                movers[j + 1] = movers[j];
                movers[j + 1].listIndex = j + 1;
                j--;
            }
            movers[j + 1] = c;
            c.listIndex = j + 1;
        }
    }

    private void FindPairs(float dt)
    {
        active.Clear();
        resting.Clear();
        if (triggerBoxesDirty) GatherTriggerBoxes();
        var boxes = triggerBoxes.AsSpan(0, staticTriggers.Count);
        for (int i = 0; i < movers.Count; i++)
        {
            var a = movers[i];
            if (a.IsDestroyed) continue;
            float maxX = a.swept.Max.X;
            bool aCounts = a.pairsWithAny;
            for (int j = i + 1; j < movers.Count; j++)
            {
                var b = movers[j];
                if (b.swept.Min.X > maxX) break;
                // Two solid colliders without a dynamic body between them (traffic cars queued at a light)
                // make neither a contact nor an event: skip them before any other test.
                if ((!aCounts && !b.pairsWithAny) || b.body == a.body || b.IsDestroyed || !a.swept.Overlaps(b.swept)) continue;
                ConsiderPair(a, b, dt);
            }
            // Kinematic bodies meet statics only through triggers, which are few: look at those alone rather
            // than at every static the grid holds around each traffic car.
            if (a.body!.BodyType == BodyType.Kinematic && !a.IsTrigger)
            {
                TriggersMeeting(a.swept, boxes);
                foreach (int k in triggerHits)
                {
                    var t = staticTriggers[k];
                    if (!t.IsDestroyed) ConsiderPair(a, t, dt);
                }
                continue;
            }
            // A sleeping body keeps the static contacts it fell asleep on (see Dormant): a city of sleeping
            // props costs the step next to nothing. Anything that wakes it this step wakes it before this point.
            if (a.body.sleeping) continue;
            candidates.Clear();
            grid.Query(a.swept, candidates);
            foreach (var s in candidates)
                if (!s.IsDestroyed) ConsiderPair(a, s, dt);
        }
        // Bodies woken by this step's contacts bring back the contacts they slept on.
        foreach (var m in resting)
            if (IsAwakeDynamic(m.BodyA) || IsAwakeDynamic(m.BodyB)) active.Add(m);
        // The last query's statics would stay reachable through a scene change (a menu steps no bodies).
        candidates.Clear();
    }

    private void GatherTriggerBoxes()
    {
        if (triggerBoxes.Length < staticTriggers.Count) triggerBoxes = new Aabb[Math.Max(staticTriggers.Count, triggerBoxes.Length * 2)];
        for (int i = 0; i < staticTriggers.Count; i++) triggerBoxes[i] = staticTriggers[i].aabb;
        int n = staticTriggers.Count;
        if (triggersByX.Length < n) (triggersByX, triggerMinX) = (new int[triggerBoxes.Length], new float[triggerBoxes.Length]);
        widestTrigger = 0f;
        for (int i = 0; i < n; i++)
        {
            (triggersByX[i], triggerMinX[i]) = (i, triggerBoxes[i].Min.X);
            widestTrigger = MathF.Max(widestTrigger, triggerBoxes[i].Max.X - triggerBoxes[i].Min.X);
        }
        Array.Sort(triggerMinX, triggersByX, 0, n);
        triggerBoxesDirty = false;
    }

    /// <summary>The static triggers whose bounds meet <paramref name="box"/>, in the list's order, into <see cref="triggerHits"/>.</summary>
    private void TriggersMeeting(in Aabb box, ReadOnlySpan<Aabb> boxes)
    {
        triggerHits.Clear();
        int n = boxes.Length;
        // A trigger reaching the box starts no further left than the widest trigger's width (with room for rounding).
        float from = box.Min.X - widestTrigger - 0.01f;
        if (!(from > float.MinValue) || float.IsInfinity(widestTrigger))
        {
            for (int k = 0; k < n; k++) if (box.Overlaps(boxes[k])) triggerHits.Add(k);
            return;
        }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (triggerMinX[mid] < from) lo = mid + 1; else hi = mid;
        }
        for (int i = lo; i < n && triggerMinX[i] <= box.Max.X; i++)
        {
            int k = triggersByX[i];
            if (box.Overlaps(boxes[k])) triggerHits.Add(k);
        }
        if (triggerHits.Count > 1) triggerHits.Sort();
    }

    private static bool IsAwakeDynamic(Rigidbody? b) => b is { BodyType: BodyType.Dynamic, sleeping: false };

    /// <summary>
    /// A pair between a sleeping body and a static (or another sleeper) that nobody looked at this step: it
    /// stands as it was, contacts and events alike, until one side wakes, moves or leaves the world.
    /// </summary>
    private static bool Dormant(Collider a, Collider b)
        => a.listIndex >= 0 && b.listIndex >= 0 && !a.IsDestroyed && !b.IsDestroyed
           && (a.body is { sleeping: true } || b.body is { sleeping: true })
           && !IsMoving(a.body) && !IsMoving(b.body);

    /// <summary>Whether a body takes part in this step's narrowphase: awake dynamic, or kinematic on the move.</summary>
    private static bool IsMoving(Rigidbody? b)
        => b is not null && (b.BodyType == BodyType.Dynamic ? !b.sleeping : b.v != Vector3.Zero || b.w != Vector3.Zero);

    private void ConsiderPair(Collider a, Collider b, float dt)
    {
        var ba = a.body;
        var bb = b.body;
        bool trigger = a.IsTrigger || b.IsTrigger;
        bool live = IsMoving(ba) || IsMoving(bb);
        if (trigger)
        {
            if (!live) { KeepEvent(a, b, true); return; }
            if (BoxBox.Overlap(a.obb, b.obb)) MarkEvent(a, b, true, null);
            return;
        }
        // Solid contacts need a dynamic body on one side.
        if (ba is not { BodyType: BodyType.Dynamic } && bb is not { BodyType: BodyType.Dynamic }) return;
        long key = PairKey(a.id, b.id);
        manifolds.TryGetValue(key, out var m);
        if (!live)
        {
            if (m is null) return;
            m.Stamp = stepIndex;
            resting.Add(m);
            if (m.MinSeparation <= TouchDistance) KeepEvent(a, b, false);
            return;
        }

        // Order by id so a pair always has the same A and B (warm starting relies on it).
        if (a.id > b.id) (a, b) = (b, a);
        var relative = (b.body?.v ?? Vector3.Zero) - (a.body?.v ?? Vector3.Zero);
        float margin = ContactMargin + relative.Length() * dt
                       + ((a.body?.w.Length() ?? 0) * a.obb.BoundingRadius + (b.body?.w.Length() ?? 0) * b.obb.BoundingRadius) * dt;
        int count = boxBox.Collide(a.obb, b.obb, margin, rawContacts, out var normal);
        if (count == 0)
        {
            if (m is not null) m.Count = 0;
            return;
        }
        if (m is null)
        {
            m = manifoldPool.Count > 0 ? manifoldPool.Pop() : new ContactManifold();
            m.A = a;
            m.B = b;
            m.Key = key;
            m.Count = 0;
            m.Fresh = true;
            manifolds[key] = m;
        }
        m.BodyA = a.body;
        m.BodyB = b.body;
        m.Stamp = stepIndex;
        m.Friction = PhysicMaterial.CombineFriction(a.MaterialOrDefault, b.MaterialOrDefault);
        m.Restitution = PhysicMaterial.CombineBounciness(a.MaterialOrDefault, b.MaterialOrDefault);
        m.Update(rawContacts.AsSpan(0, count), normal);
        active.Add(m);
        WakeAgainst(a.body, b.body);
        WakeAgainst(b.body, a.body);
        m.Touching = m.MinSeparation <= TouchDistance;
        if (m.Touching) MarkEvent(a, b, false, m);
    }

    /// <summary>A sleeping body wakes when something that is really moving reaches it.</summary>
    private static void WakeAgainst(Rigidbody? sleeper, Rigidbody? other)
    {
        if (sleeper is not { sleeping: true } || other is null) return;
        bool otherMoving = other.BodyType == BodyType.Kinematic
            ? other.v != Vector3.Zero || other.w != Vector3.Zero
            : !other.sleeping && other.sleepTimer == 0;
        if (otherMoving) sleeper.WakeUp();
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// A collider leaving the world lets go of its contacts at once: resting ones are kept across steps, and
    /// a scene left for one that never steps the physics (a paused menu) would otherwise stay reachable.
    /// </summary>
    private void DropManifoldsOf(Collider c)
    {
        staleKeys.Clear();
        foreach (var kv in manifolds)
            if (kv.Value.A == c || kv.Value.B == c) staleKeys.Add(kv.Key);
        foreach (var key in staleKeys) Recycle(key);
    }

    private void Recycle(long key)
    {
        var m = manifolds[key];
        manifolds.Remove(key);
        m.A = m.B = null!;
        m.BodyA = m.BodyB = null;
        m.Count = 0;
        manifoldPool.Push(m);
    }

    private void DropStaleManifolds()
    {
        staleKeys.Clear();
        foreach (var kv in manifolds)
            if ((kv.Value.Stamp != stepIndex && !Dormant(kv.Value.A, kv.Value.B)) || kv.Value.Count == 0) staleKeys.Add(kv.Key);
        foreach (var key in staleKeys) Recycle(key);
    }

    private void Solve(float dt)
    {
        if (active.Count == 0) return;
        if (solverBodies.Length < bodies.Count + 1) solverBodies = new SolverBody[Math.Max(bodies.Count + 1, solverBodies.Length * 2)];
        solverBodies[0] = default;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.solverIndex = i + 1;
            ref var s = ref solverBodies[i + 1];
            s.X = b.x;
            s.PushV = s.PushW = Vector3.Zero;
            if (b.BodyType == BodyType.Dynamic && !b.sleeping)
            {
                s.V = b.v;
                s.W = b.w;
                s.InvMass = b.invMassAxes;
                s.InvInertia = b.invInertiaWorld;
            }
            else
            {
                // Kinematic and sleeping bodies push but are not pushed.
                s.V = b.BodyType == BodyType.Kinematic ? b.v : Vector3.Zero;
                s.W = b.BodyType == BodyType.Kinematic ? b.w : Vector3.Zero;
                s.InvMass = Vector3.Zero;
                s.InvInertia = Mat3.Zero;
            }
        }
        foreach (var m in active)
        {
            m.IndexA = m.BodyA?.solverIndex ?? 0;
            m.IndexB = m.BodyB?.solverIndex ?? 0;
        }
        ContactSolver.Prepare(active, solverBodies, dt);
        ContactSolver.WarmStart(active, solverBodies);
        for (int i = 0; i < iterations; i++) ContactSolver.SolveVelocities(active, solverBodies);
        ContactSolver.ApplyRestitution(active, solverBodies);
        if (ContactSolver.NeedsPush(active))
            for (int i = 0; i < iterations; i++) ContactSolver.SolvePush(active, solverBodies);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.BodyType != BodyType.Dynamic || b.sleeping) continue;
            ref var s = ref solverBodies[i + 1];
            b.v = s.V;
            b.w = s.W;
        }
    }

    private void Integrate(float dt)
    {
        bool solved = active.Count > 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsDestroyed) continue;
            if (b.BodyType == BodyType.Kinematic)
            {
                if (b.hasMovePosition || b.hasMoveRotation)
                {
                    // Asked to stay where it is (a car standing in a queue): its transform says so already, and
                    // writing it again would only mark everything under it stale.
                    bool stays = b.stateRead && b.x == b.kinematicTargetX && b.q == b.kinematicTargetQ;
                    // Land exactly on the requested placement.
                    b.x = b.kinematicTargetX;
                    b.q = b.kinematicTargetQ;
                    b.poseVersion++;
                    if (!stays) b.WriteToTransform();
                }
                b.hasMovePosition = b.hasMoveRotation = false;
                continue;
            }
            bool placed = b.hasMovePosition || b.hasMoveRotation;
            b.hasMovePosition = b.hasMoveRotation = false;
            if (b.sleeping)
            {
                if (placed)
                {
                    b.poseVersion++;
                    b.WriteToTransform();
                }
                continue;
            }
            var pushV = Vector3.Zero;
            var pushW = Vector3.Zero;
            if (solved)
            {
                ref var s = ref solverBodies[i + 1];
                pushV = s.PushV;
                pushW = s.PushW;
            }
            Advance(b, b.v + pushV, b.w + pushW, dt);
            b.poseVersion++;
            UpdateSleep(b, dt);
            b.WriteToTransform();
        }
        // Queries between steps (a wheel's ray in FixedUpdate) see where the bodies are now.
        if (moverBoxes.Length < movers.Count) moverBoxes = new Aabb[Math.Max(movers.Count, moverBoxes.Length * 2)];
        for (int i = 0; i < movers.Count; i++)
        {
            var c = movers[i];
            RefreshMoverBox(c);
            moverBoxes[i] = c.aabb;
        }
        moverBoxesValid = true;
    }

    /// <summary>
    /// A body's boxes are re-read from their transforms only when the body has moved, so a child collider
    /// moved on its own counts once its body next moves.
    /// </summary>
    private static void RefreshMoverBox(Collider c)
    {
        int version = c.body!.poseVersion;
        if (c.obbVersion == version || c.IsDestroyed) return;
        c.obbVersion = version;
        c.obb = c.ComputeWorldBox();
        c.aabb = c.obb.Bounds;
    }

    private static void Advance(Rigidbody b, Vector3 v, Vector3 w, float dt)
    {
        b.x += v * dt;
        var spin = new Quaternion(w * (0.5f * dt), 0f) * b.q;
        b.q = Quaternion.Normalize(new Quaternion(b.q.X + spin.X, b.q.Y + spin.Y, b.q.Z + spin.Z, b.q.W + spin.W));
        b.UpdateWorldInertia();
    }

    private static void UpdateSleep(Rigidbody b, float dt)
    {
        float threshold = b.SleepThreshold;
        if (threshold <= 0 || b.v.LengthSquared() > threshold * threshold || b.w.LengthSquared() > threshold * threshold)
        {
            b.sleepTimer = 0;
            return;
        }
        b.sleepTimer += dt;
        if (b.sleepTimer >= SleepDelay) b.Sleep();
    }
}
