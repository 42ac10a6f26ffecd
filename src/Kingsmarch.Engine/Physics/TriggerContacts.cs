/*
 * Turns the overlaps of each physics step into enter and exit calls by comparing them with the
 * step before. Step swaps the two key sets, has PairFinder refill current around each trigger,
 * then sends exits before enters through Deliver and Tell. The pairs dictionary maps a key back to
 * its colliders until the exit. Forget can also run from inside a callback, and works on the same
 * collections.
 */
using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// Finds which trigger colliders touch which colliders each physics step and reports each change once per pair:
/// <c>OnTriggerEnter</c> when a pair starts touching, <c>OnTriggerExit</c> when it stops, or when either collider
/// is disabled or its object deactivated. Both objects' active behaviours hear about it.
/// </summary>
internal sealed class TriggerContacts
{
    private readonly PhysicsWorld physics;
    private HashSet<long> current = new();
    private HashSet<long> previous = new();
    private readonly List<(Collider a, Collider b)> entered = new();
    private readonly List<long> exited = new();
    private readonly Dictionary<long, (Collider a, Collider b)> pairs = new();
    private readonly List<long> forgetting = new();

    public TriggerContacts(PhysicsWorld physics) => this.physics = physics;

    /// <summary>
    /// Puts the smaller id in the high 32 bits and the larger in the low ones, so ids 3 and 7 give
    /// 3 * 2^32 + 7 in either order.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        int x = Math.Min(a.physicsId, b.physicsId), y = Math.Max(a.physicsId, b.physicsId);
        return ((long)x << 32) | (uint)y;
    }

    private struct PairFinder : IColliderVisitor
    {
        public Collider trigger;
        public Shape shape;
        public TriggerContacts owner;

        public bool Visit(Collider other)
        {
            if (other == trigger || other.gameObject == trigger.gameObject)
                return true;
            // Colliders of one rigidbody do not trigger each other. Without the null test, two
            // colliders that have no body would compare equal and be skipped.
            Rigidbody? body = trigger.attachedRigidbody;
            if (body is not null && body == other.attachedRigidbody)
                return true;
            if (!Geometry.Overlaps(shape, other.syncedShape))
                return true;
            long key = Key(trigger, other);
            // Two touching triggers each find the other, but the second Add returns false, so the
            // pair is entered once. A key in previous is an old contact and stays silent.
            if (owner.current.Add(key) && !owner.previous.Contains(key))
            {
                owner.entered.Add(trigger.physicsId < other.physicsId ? (trigger, other) : (other, trigger));
                owner.pairs[key] = trigger.physicsId < other.physicsId ? (trigger, other) : (other, trigger);
            }
            return true;
        }
    }

    public void Step()
    {
        (previous, current) = (current, previous);
        // After the swap this is the set from two steps ago, emptied for reuse.
        current.Clear();
        for (int i = 0; i < physics.idLimit; i++)
        {
            Collider? c = physics.ColliderAt(i);
            if (c is null || !c.isTrigger)
                continue;
            var finder = new PairFinder { trigger = c, shape = c.syncedShape, owner = this };
            Bounds b = c.worldBounds;
            physics.ForEachNear(b.min, b.max, ref finder);
        }
        foreach (long key in previous)
        {
            if (!current.Contains(key))
                exited.Add(key);
        }
        for (int i = 0; i < exited.Count; i++)
        {
            // Remove fails when an earlier callback made Forget end this pair, so no second exit
            // is sent.
            if (pairs.Remove(exited[i], out (Collider a, Collider b) pair))
                Deliver(pair.a, pair.b, enter: false);
        }
        exited.Clear();
        for (int i = 0; i < entered.Count; i++)
        {
            (Collider a, Collider b) = entered[i];
            // An earlier callback may have switched one of them off; its exit has then been sent already.
            if (a.physicsId >= 0 && b.physicsId >= 0 && current.Contains(Key(a, b)))
                Deliver(a, b, enter: true);
        }
        entered.Clear();
    }

    /// <summary>Ends every contact of a collider that is leaving the physics world.</summary>
    public void Forget(Collider c)
    {
        foreach ((long key, (Collider a, Collider b)) in pairs)
        {
            if (a == c || b == c)
                forgetting.Add(key);
        }
        for (int i = 0; i < forgetting.Count; i++)
        {
            long key = forgetting[i];
            (Collider a, Collider b) = pairs[key];
            pairs.Remove(key);
            // With the key gone from current, an enter still queued in Step is dropped, and a
            // collider that comes back touching counts as new.
            current.Remove(key);
            previous.Remove(key);
            Deliver(a, b, enter: false);
        }
        forgetting.Clear();
    }

    private static void Deliver(Collider a, Collider b, bool enter)
    {
        Tell(a.gameObject, b, enter);
        Tell(b.gameObject, a, enter);
    }

    private static void Tell(GameObject go, Collider other, bool enter)
    {
        if (!go.activeInHierarchy)
            return;
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { isActiveAndEnabled: true } b)
                continue;
            // A failure is reported and the loop goes on. If it escaped, Step would skip its Clear
            // calls and meet stale entries next time.
            try
            {
                if (enter)
                    b.InvokeTriggerEnter(other);
                else
                    b.InvokeTriggerExit(other);
            }
            catch (Exception e)
            {
                go.world.ReportError(e, b, enter ? "OnTriggerEnter" : "OnTriggerExit");
            }
        }
    }
}
