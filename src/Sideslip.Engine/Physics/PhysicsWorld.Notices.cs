/*
 * Turns the solver's contacts and the reported trigger overlaps into enter, stay and exit calls on
 * listeners. Each kind keeps a current and a previous set: GatherContacts and GatherTriggers
 * rotate and refill them, and SendNotices compares the two. Both gathers must therefore run once
 * per step, before sending. Listeners may switch objects off in the middle of sending, which makes
 * DropPairsOf edit these same sets, so the senders loop over copies and check again before each
 * call.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Sideslip.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideslip.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The contacts of one pair of bodies in one step (a static collider counts as a body).</summary>
    sealed class PairContacts
    {
        /// <summary>
        /// The owners: a Rigidbody, or the Collider itself when it is static. Side a is the one
        /// whose physics body has the lower id, whichever order the solver lists them in.
        /// </summary>
        public object a = null!, b = null!;
        public Vector3 velA, velB;
        public readonly List<(Vector3 point, Vector3 normalTowardA, float impulse, Collider colA, Collider colB)> points = new(4);
    }

    /// <summary>
    /// Keyed by the two body ids, lower first, so a pair finds its own entry from the step before.
    /// </summary>
    Dictionary<(ulong, ulong), PairContacts> contactsNow = new(), contactsBefore = new();
    readonly Stack<PairContacts> pairPool = new();
    /// <summary>
    /// Keyed by trigger and the other side's owner, so a body with three colliders in one trigger
    /// has one entry; the value is the collider found first. GatherTriggers reads this without
    /// emptying it, so an entry left in counts as touching again at the next gather.
    /// </summary>
    readonly Dictionary<(Collider trigger, object other), Collider> triggerNow = new();
    Dictionary<(Collider trigger, object other), Collider> triggersActive = new(), triggersBefore = new();
    readonly List<ICollisionListener> collisionScratch = new();
    readonly List<ITriggerListener> triggerScratch = new();

    static object OwnerOf(Collider c) => (object?)c.owner ?? c;

    internal void RecordOverlap(Collider a, Collider b)
    {
        if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) return;
        // TryAdd keeps the first collider reported for an owner. When both are triggers, each gets
        // an entry of its own.
        if (a.isTrigger) triggerNow.TryAdd((a, OwnerOf(b)), b);
        if (b.isTrigger) triggerNow.TryAdd((b, OwnerOf(a)), a);
    }

    void GatherContacts()
    {
        // Pairs of two steps ago are free again; last step's pairs become the "before" set.
        foreach (var p in contactsBefore.Values) pairPool.Push(p);
        // Must come before the swap: the pairs just pooled may be handed out again, so no set may
        // still hold them. Gathering twice in one step would also move fresh pairs into the
        // previous set and turn their enter into a stay.
        contactsBefore.Clear();
        (contactsBefore, contactsNow) = (contactsNow, contactsBefore);
        foreach (var rb in bodies)
        {
            var jb = rb.body;
            if (jb == null) continue;
            foreach (var arb in jb.Contacts) AddArbiter(arb);
        }
    }

    void AddArbiter(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        // One bit for each of the four contact slots; a clear bit means the slot holds nothing to
        // read.
        uint mask = cd.UsageMask & ContactData.MaskContactAll;
        if (mask == 0) return;
        JBody b1 = arb.Body1, b2 = arb.Body2;
        byShape.TryGetValue(cd.Key.Key1, out var c1);
        byShape.TryGetValue(cd.Key.Key2, out var c2);
        // A shape that belongs to no known collider has nobody to notify.
        if (c1 == null || c2 == null) return;
        // Make c1 the collider on body 1.
        if (!ReferenceEquals(BodyOf(c1), b1)) (c1, c2) = (c2, c1);
        // Orders the pair by id. For bodies 7 and 3 the key is (3, 7) and the owner of body 3
        // becomes side a, so colliders and normals have to be exchanged below as well.
        bool swap = b1.RigidBodyId > b2.RigidBodyId;
        var key = swap ? (b2.RigidBodyId, b1.RigidBodyId) : (b1.RigidBodyId, b2.RigidBodyId);
        PairContacts? pair = null;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref var ct = ref i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3;
            float imp = ct.Impulse;
            // A new pair needs a pushing contact (not a predicted one); a pair already touching stays touching while
            // its contact lasts, even when nothing presses (a body come to rest against a wall).
            if (!(imp > 0f) && !contactsBefore.ContainsKey(key)) continue;
            // Looked up only once a contact qualifies, so an arbiter with nothing but predicted
            // contacts creates no pair. Several arbiters between the same two bodies, as with
            // compound shapes, add to one pair.
            if (pair == null && !contactsNow.TryGetValue(key, out pair))
            {
                pair = pairPool.Count > 0 ? pairPool.Pop() : new PairContacts();
                // A pooled pair still carries the points of its earlier use.
                pair.points.Clear();
                var o1 = OwnerOfBody(b1); var o2 = OwnerOfBody(b2);
                if (o1 == null || o2 == null) return;
                pair.a = swap ? o2 : o1; pair.b = swap ? o1 : o2;
                // The solver has already changed the current velocities by now, so the ones saved
                // before the step are used; a static collider counts as zero.
                pair.velA = PreVelocity(pair.a); pair.velB = PreVelocity(pair.b);
                contactsNow[key] = pair;
            }
            // The stored position is an offset from body 1's centre, so adding that centre gives
            // the world point.
            var point = (b1.Position + ct.RelativePosition1).N();
            var n = -ct.Normal.N(); // the stored normal points toward body 2; turn it toward body 1
            if (swap) pair.points.Add((point, -n, imp, c2, c1));
            else pair.points.Add((point, n, imp, c1, c2));
        }
    }

    static JBody? BodyOf(Collider c) => c.owner?.body ?? c.staticBody;
    static object? OwnerOfBody(JBody b) => b.Tag;
    static Vector3 PreVelocity(object o) => o is Rigidbody rb ? rb.preStepVelocity : Vector3.Zero;

    void GatherTriggers()
    {
        (triggersBefore, triggersActive) = (triggersActive, triggersBefore);
        triggersActive.Clear();
        foreach (var kv in triggerNow) triggersActive[kv.Key] = kv.Value;
        // A resting body is not tested while it sleeps: it stays inside its triggers.
        foreach (var kv in triggersBefore)
        {
            if (triggersActive.ContainsKey(kv.Key)) continue;
            var other = kv.Value;
            // A collider without a body is not asleep by this test, whereas a trigger without one
            // counts as asleep on the next line, because a static trigger zone never moves.
            bool otherAsleep = other.owner is { body: { } ob } && !ob.IsActive;
            bool triggerAsleep = kv.Key.trigger.owner is not { body: { } tb } || !tb.IsActive;
            // Carries the overlap over, so a crate that falls asleep in a static zone keeps
            // getting stay instead of a false exit. If either one's body is awake, a missing
            // overlap means they really parted.
            if (otherAsleep && triggerAsleep && Live(kv.Key.trigger) && Live(other)) triggersActive[kv.Key] = other;
        }
    }

    /// <summary>
    /// Anything that is neither a body nor a collider, null included, counts as not live.
    /// </summary>
    static bool Live(object o) => o switch
    {
        Rigidbody rb => rb.registered && rb.isActiveAndEnabled,
        Collider c => c.registered && c.isActiveAndEnabled,
        _ => false,
    };

    /// <summary>Forgets the pairs of a body or collider that was switched off or removed: it gets no exit notice.</summary>
    void DropPairsOf(object o)
    {
        // Both sets are cleaned: an entry left in the previous one would cause an exit, and one
        // left in the current one could still be sent. Dropping one collider of a compound body
        // removes the whole pair, so if its other colliders go on pressing, the next step reports
        // a new enter.
        RemoveWhere(contactsNow, p => p.a == o || p.b == o || Involves(p, o));
        RemoveWhere(contactsBefore, p => p.a == o || p.b == o || Involves(p, o));
        RemoveTriggerWhere(triggersActive, o);
        RemoveTriggerWhere(triggersBefore, o);
        var drop = new List<(Collider, object)>();
        // The owner test also catches triggers that ride on the body being dropped.
        foreach (var k in triggerNow.Keys) if (k.trigger == o || k.other == o || triggerNow[k] == o || k.trigger.owner == o) drop.Add(k);
        foreach (var k in drop) triggerNow.Remove(k);
    }

    static bool Involves(PairContacts p, object o)
    {
        foreach (var pt in p.points) if (pt.colA == o || pt.colB == o) return true;
        return false;
    }

    static void RemoveWhere(Dictionary<(ulong, ulong), PairContacts> d, Func<PairContacts, bool> pred)
    {
        List<(ulong, ulong)>? drop = null;
        foreach (var kv in d) if (pred(kv.Value)) (drop ??= new()).Add(kv.Key);
        if (drop != null) foreach (var k in drop) d.Remove(k);
    }

    static void RemoveTriggerWhere(Dictionary<(Collider trigger, object other), Collider> d, object o)
    {
        List<(Collider, object)>? drop = null;
        foreach (var kv in d)
            if (kv.Key.trigger == o || kv.Key.other == o || kv.Value == o || kv.Key.trigger.owner == o) (drop ??= new()).Add(kv.Key);
        if (drop != null) foreach (var k in drop) d.Remove(k);
    }

    // ---- sending ----

    enum Phase { Enter, Stay, Exit }

    void SendNotices()
    {
        // Copy first: listeners may switch objects off, which edits the dictionaries.
        var now = contactsNow.ToArray();
        foreach (var (key, p) in now)
        {
            // An earlier listener in this loop may have caused the pair to be dropped.
            if (!contactsNow.ContainsKey(key)) continue;
            // A pair touching in steps 1 and 2 and apart in step 3 gets enter, stay, then exit,
            // the last from the loop below.
            var phase = contactsBefore.ContainsKey(key) ? Phase.Stay : Phase.Enter;
            SendCollision(p, phase);
        }
        // Worked out after the enter and stay calls, so pairs dropped during those are already
        // gone. An exit carries the points, impulses and velocities of the last step in which the
        // pair touched.
        var gone = contactsBefore.Where(kv => !contactsNow.ContainsKey(kv.Key)).ToArray();
        foreach (var (key, p) in gone)
        {
            if (!contactsBefore.ContainsKey(key)) continue;
            SendCollision(p, Phase.Exit);
        }

        // Triggers entered in the same step are told in the order their colliders joined the world, not in the order
        // the broad phase happened to find them (which differs between runs): a listener that sets and clears state
        // by the trigger it enters then ends the same way every time.
        var tnow = triggersActive.ToArray();
        // Array.Sort does not keep equal items in order, so the comparison has to settle ties
        // itself.
        Array.Sort(tnow, TriggerOrder);
        foreach (var (key, other) in tnow)
        {
            if (!triggersActive.ContainsKey(key)) continue;
            SendTrigger(key.trigger, other, triggersBefore.ContainsKey(key) ? Phase.Stay : Phase.Enter);
        }
        var tgone = triggersBefore.Where(kv => !triggersActive.ContainsKey(kv.Key)).ToArray();
        Array.Sort(tgone, TriggerOrder);
        foreach (var (key, other) in tgone)
        {
            if (!triggersBefore.ContainsKey(key)) continue;
            SendTrigger(key.trigger, other, Phase.Exit);
        }
    }

    static long SequenceOf(object o) => o switch { Rigidbody rb => rb.sequence, Collider c => c.sequence, _ => 0 };

    /// <summary>
    /// Compares the trigger first, then the other side's owner, then the collider that was recorded
    /// for it.
    /// </summary>
    static readonly Comparison<KeyValuePair<(Collider trigger, object other), Collider>> TriggerOrder = (x, y) =>
    {
        int c = x.Key.trigger.sequence.CompareTo(y.Key.trigger.sequence);
        if (c == 0) c = SequenceOf(x.Key.other).CompareTo(SequenceOf(y.Key.other));
        return c != 0 ? c : x.Value.sequence.CompareTo(y.Value.sequence);
    };

    void SendCollision(PairContacts p, Phase phase)
    {
        if (!Live(p.a) || !Live(p.b)) return;
        if (Receiver(p.a) is { } ga && HasCollisionListeners(ga)) Deliver(ga, MakeCollision(p, towardA: true), phase);
        // Checked again because a listener on side a may have switched off either side.
        if (!Live(p.a) || !Live(p.b)) return;
        if (Receiver(p.b) is { } gb && HasCollisionListeners(gb)) Deliver(gb, MakeCollision(p, towardA: false), phase);
    }

    static GameObject? Receiver(object o) => o switch { Rigidbody rb => rb.gameObject, Collider c => c.gameObject, _ => null };

    bool HasCollisionListeners(GameObject go)
    {
        foreach (var c in go.Components) if (c is ICollisionListener) return true;
        return false;
    }

    /// <summary>
    /// Builds the pair as one side sees it, with signs turned to suit. If a moves at (5, 0, 0) into
    /// a static b, a is told (5, 0, 0) and b is told (-5, 0, 0).
    /// </summary>
    static Collision MakeCollision(PairContacts p, bool towardA)
    {
        var other = towardA ? p.b : p.a;
        var col = new Collision
        {
            rigidbody = other as Rigidbody,
            relativeVelocity = towardA ? p.velA - p.velB : p.velB - p.velA,
        };
        var impulse = Vector3.Zero;
        foreach (var pt in p.points)
        {
            var n = towardA ? pt.normalTowardA : -pt.normalTowardA;
            col.contacts.Add(new ContactPoint
            {
                point = pt.point, normal = n, impulse = pt.impulse,
                thisCollider = towardA ? pt.colA : pt.colB,
                otherCollider = towardA ? pt.colB : pt.colA,
            });
            // A vector sum, so opposing contacts cancel: normals (1, 0, 0) and (-1, 0, 0) with
            // impulse 3 each add up to zero.
            impulse += n * pt.impulse;
        }
        col.impulse = impulse;
        // The fallback applies only to a pair without points; a body with no collider on it or its
        // children then throws.
        col.collider = col.contacts.Count > 0 ? col.contacts[0].otherCollider : (other as Collider ?? FirstCollider((Rigidbody)other));
        // For a body this is the body's object, not the child that carries the touching collider.
        col.gameObject = other is Rigidbody orb ? orb.gameObject : col.collider.gameObject;
        return col;
    }

    static Collider FirstCollider(Rigidbody rb) => rb.GetComponentInChildren<Collider>() ?? throw new InvalidOperationException("body without collider");

    void Deliver(GameObject go, Collision c, Phase phase)
    {
        collisionScratch.Clear();
        foreach (var comp in go.Components) if (comp is ICollisionListener l) collisionScratch.Add(l);
        // Loops over a copy, so a call that leads to another delivery can refill the shared list
        // without disturbing this one. Listeners on the object all receive the same Collision
        // instance.
        foreach (var l in collisionScratch.ToArray())
        {
            // A component that implements the listener interface must be a Behaviour, or this cast
            // throws.
            var b = (Behaviour)l;
            // Tested per listener, since one called earlier may have disabled this one or its
            // object.
            if (!b.isActiveAndEnabled || !go.activeInHierarchy) continue;
            Runtime.SafeCall(b, () =>
            {
                switch (phase)
                {
                    case Phase.Enter: l.OnCollisionEnter(c); break;
                    case Phase.Stay: l.OnCollisionStay(c); break;
                    default: l.OnCollisionExit(c); break;
                }
            });
        }
    }

    void SendTrigger(Collider trigger, Collider other, Phase phase)
    {
        // Applies to exits too: if either side is no longer live, nobody is told.
        if (!Live(trigger) || !Live(other)) return;
        // The trigger's own object hears it, and so does the body it rides on.
        DeliverTrigger(trigger.gameObject, other, phase);
        // Skipped when trigger and body share an object, which would otherwise hear the same
        // notice twice.
        if (trigger.owner != null && trigger.owner.gameObject != trigger.gameObject)
        {
            if (!Live(trigger) || !Live(other)) return;
            DeliverTrigger(trigger.owner.gameObject, other, phase);
        }
        if (!Live(trigger) || !Live(other)) return;
        // The other side hears it on its body's object, with the trigger as the argument. A
        // listener on a child that holds only the collider is not called here.
        DeliverTrigger(Receiver(OwnerOf(other))!, trigger, phase);
    }

    void DeliverTrigger(GameObject go, Collider other, Phase phase)
    {
        triggerScratch.Clear();
        foreach (var comp in go.Components) if (comp is ITriggerListener l) triggerScratch.Add(l);
        if (triggerScratch.Count == 0) return;
        foreach (var l in triggerScratch.ToArray())
        {
            var b = (Behaviour)l;
            // Also checks the collider being passed, so later listeners are not given one that an
            // earlier listener switched off.
            if (!b.isActiveAndEnabled || !go.activeInHierarchy || !Live(other)) continue;
            Runtime.SafeCall(b, () =>
            {
                switch (phase)
                {
                    case Phase.Enter: l.OnTriggerEnter(other); break;
                    case Phase.Stay: l.OnTriggerStay(other); break;
                    default: l.OnTriggerExit(other); break;
                }
            });
        }
    }
}
