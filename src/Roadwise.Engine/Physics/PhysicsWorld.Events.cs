using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One pair of parties for callbacks. A party is a body (all its colliders together, so a compound car
    /// enters a trigger once) or a static collider.
    /// </summary>
    private sealed class EventPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public bool Trigger;
        public bool Touching;

        /// <summary>A trigger switched on around a body already inside: the pair exists, but neither its start nor its end is told.</summary>
        public bool Silent;
        public int Stamp;
        public ContactManifold? Manifold;
    }

    private readonly struct PendingEvent(Collider a, Collider b, bool trigger, bool enter, Collision? forA, Collision? forB)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly bool Trigger = trigger;
        public readonly bool Enter = enter;
        public readonly Collision? ForA = forA;
        public readonly Collision? ForB = forB;
    }

    private readonly Dictionary<(int, int, bool), EventPair> eventPairs = [];
    private readonly Stack<EventPair> eventPool = new();
    private readonly List<(int, int, bool)> endedKeys = [];
    private readonly List<PendingEvent> pending = [];
    private readonly List<Component> callBuffer = [];

    private static int PartyOf(Collider c) => c.body?.id ?? c.id;

    private static (int, int, bool) EventKey(ref Collider a, ref Collider b, bool trigger)
    {
        int pa = PartyOf(a), pb = PartyOf(b);
        if (pa > pb)
        {
            (a, b) = (b, a);
            (pa, pb) = (pb, pa);
        }
        return (pa, pb, trigger);
    }

    private void MarkEvent(Collider a, Collider b, bool trigger, ContactManifold? manifold)
    {
        a = Reported(a);
        b = Reported(b);
        var key = EventKey(ref a, ref b, trigger);
        if (eventPairs.TryGetValue(key, out var e))
        {
            e.Stamp = stepIndex;
            return;
        }
        e = eventPool.Count > 0 ? eventPool.Pop() : new EventPair();
        e.A = a;
        e.B = b;
        e.Trigger = trigger;
        e.Touching = false;
        e.Silent = false;
        e.Stamp = stepIndex;
        e.Manifold = manifold;
        eventPairs[key] = e;
    }

    /// <summary>
    /// The collider a body is reported by: one on the body's own object where it has one, so a trigger reached
    /// only by a car's cabin still names the car (its tag included), not the untagged child that touched.
    /// </summary>
    private static Collider Reported(Collider c)
    {
        if (c.body is not { } body || c.GameObject == body.GameObject) return c;
        foreach (var own in body.colliders)
            if (own.GameObject == body.GameObject && own.listIndex >= 0 && !own.IsDestroyed) return own;
        return c;
    }

    /// <summary>
    /// A trigger that comes into the world (switched on, or placed) around bodies already in it: they did not
    /// enter it, so it tells them nothing until they have left it and come in again.
    /// </summary>
    private void SeedTrigger(Collider trigger)
    {
        var box = trigger.obb;
        foreach (var m in movers)
        {
            if (m.IsDestroyed || (trigger.body is not null && m.body == trigger.body)) continue;
            if (!m.aabb.Overlaps(trigger.aabb) || !BoxBox.Overlap(box, m.obb)) continue;
            Collider a = trigger, b = m;
            var key = EventKey(ref a, ref b, true);
            if (eventPairs.ContainsKey(key)) continue;
            var e = eventPool.Count > 0 ? eventPool.Pop() : new EventPair();
            e.A = a;
            e.B = b;
            e.Trigger = true;
            e.Touching = true;
            e.Silent = true;
            e.Stamp = stepIndex;
            e.Manifold = null;
            eventPairs[key] = e;
        }
    }

    /// <summary>A pair that was not tested this step (nothing in it moves) stays as it was.</summary>
    private void KeepEvent(Collider a, Collider b, bool trigger)
    {
        var key = EventKey(ref a, ref b, trigger);
        if (eventPairs.TryGetValue(key, out var e)) e.Stamp = stepIndex;
    }

    private void FinishEvents()
    {
        endedKeys.Clear();
        foreach (var kv in eventPairs)
        {
            var e = kv.Value;
            if (e.Stamp == stepIndex)
            {
                if (e.Touching) continue;
                e.Touching = true;
                if (e.Trigger) pending.Add(new PendingEvent(e.A, e.B, true, true, null, null));
                else pending.Add(new PendingEvent(e.A, e.B, false, true, EnterCollision(e, e.A, e.B), EnterCollision(e, e.B, e.A)));
                e.Manifold = null;
            }
            else if (!Dormant(e.A, e.B))
            {
                endedKeys.Add(kv.Key);
                if (e.Silent) continue;
                pending.Add(e.Trigger
                    ? new PendingEvent(e.A, e.B, true, false, null, null)
                    : new PendingEvent(e.A, e.B, false, false, new Collision(e.B, Vector3.Zero), new Collision(e.A, Vector3.Zero)));
            }
        }
        foreach (var key in endedKeys)
        {
            var e = eventPairs[key];
            eventPairs.Remove(key);
            e.A = e.B = null!;
            e.Manifold = null;
            eventPool.Push(e);
        }
    }

    /// <summary>What <paramref name="self"/> is told about hitting <paramref name="other"/>.</summary>
    private static Collision EnterCollision(EventPair e, Collider self, Collider other)
    {
        var m = e.Manifold;
        if (m is null || m.Count == 0) return new Collision(other, Vector3.Zero);
        // The manifold's normal points from its A to its B; each side is told the way it is pushed.
        bool selfIsA = PartyOf(m.A) == PartyOf(self);
        var normal = selfIsA ? -m.Normal : m.Normal;
        var relative = selfIsA ? -m.ImpactVelocity : m.ImpactVelocity;
        var contacts = new ContactPoint[m.Count];
        for (int i = 0; i < m.Count; i++) contacts[i] = new ContactPoint(m.Points[i].Point, normal, m.Points[i].Separation);
        return new Collision(other, relative, contacts, m.TotalImpulse);
    }

    private void DispatchEvents()
    {
        if (pending.Count == 0) return;
        try
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var p = pending[i];
                Deliver(p.A, p.B, p.Trigger, p.Enter, p.ForA);
                Deliver(p.B, p.A, p.Trigger, p.Enter, p.ForB);
            }
        }
        finally
        {
            pending.Clear();
        }
    }

    /// <summary>Calls the hook on the party's object (the body's, for a body) and on the collider's own object.</summary>
    private void Deliver(Collider self, Collider other, bool trigger, bool enter, Collision? collision)
    {
        var root = self.body?.GameObject ?? self.GameObject;
        DeliverTo(root, other, trigger, enter, collision);
        if (self.GameObject != root) DeliverTo(self.GameObject, other, trigger, enter, collision);
    }

    private void DeliverTo(GameObject target, Collider other, bool trigger, bool enter, Collision? collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        callBuffer.Clear();
        callBuffer.AddRange(target.components);
        foreach (var comp in callBuffer)
        {
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (enter) comp.OnTriggerEnter(other);
                    else comp.OnTriggerExit(other);
                }
                else if (enter)
                {
                    comp.OnCollisionEnter(collision!);
                }
                else
                {
                    comp.OnCollisionExit(collision!);
                }
            }
            catch (Exception ex)
            {
                loop.ReportException(ex, comp);
            }
        }
        callBuffer.Clear();
    }

    // ---- queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        Rigidbody? ignore = null, bool includeTriggers = false)
    {
        VectorMath.CheckFinite(origin, nameof(origin));
        VectorMath.CheckFinite(direction, nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "not a number");
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || maxDistance < 0) return false;
        var dir = direction / len;
        if (grid.Dirty) grid.Rebuild(statics);
        var best = default(RaycastHit);
        bool found = grid.Raycast(origin, dir, maxDistance, includeTriggers, ref best);
        float limit = found ? best.Distance : maxDistance;
        // Most bodies lie far from a short ray (a wheel's): a box round the ray turns them away before the exact test.
        bool bounded = float.IsFinite(limit);
        var end = origin + dir * (bounded ? limit : 0f);
        var reach = new Aabb(Vector3.Min(origin, end), Vector3.Max(origin, end));
        if (bounded && moverBoxesValid)
        {
            // The bounds side by side: a scan of the array, not of every mover object.
            var boxes = moverBoxes.AsSpan(0, movers.Count);
            for (int i = 0; i < boxes.Length; i++)
            {
                if (!boxes[i].Overlaps(reach)) continue;
                var c = movers[i];
                if (ignore is not null && c.body == ignore) continue;
                if (StaticGrid.TestRay(c, origin, dir, limit, includeTriggers, ref best))
                {
                    found = true;
                    limit = best.Distance;
                }
            }
        }
        else
        {
            foreach (var c in movers)
            {
                if (ignore is not null && c.body == ignore) continue;
                if (bounded && !c.aabb.Overlaps(reach)) continue;
                if (StaticGrid.TestRay(c, origin, dir, limit, includeTriggers, ref best))
                {
                    found = true;
                    limit = best.Distance;
                }
            }
        }
        hit = best;
        return found;
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        VectorMath.CheckFinite(center, nameof(center));
        VectorMath.CheckFinite(halfExtents, nameof(halfExtents));
        results.Clear();
        var box = new Obb(center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents));
        if (grid.Dirty) grid.Rebuild(statics);
        candidates.Clear();
        grid.Query(box.Bounds, candidates);
        foreach (var c in candidates)
            if (Accept(c) && BoxBox.Overlap(box, c.obb)) results.Add(c);
        foreach (var c in movers)
            if (Accept(c) && BoxBox.Overlap(box, c.obb)) results.Add(c);
        candidates.Clear();
        return results.Count;

        bool Accept(Collider c) => !c.IsDestroyed && (includeTriggers || !c.IsTrigger);
    }
}
