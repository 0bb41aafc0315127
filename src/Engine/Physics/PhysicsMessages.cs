/*
 * Turns touching colliders into enter, stay and exit calls on behaviours. UpdateTriggers and
 * UpdateContacts each build a table of the pairs in touch now, and Compare holds it against the
 * table of the pass before and queues the outcome in pending. DeliverMessages then empties that
 * queue through Send and SendTo. Delivery has to run before the next UpdateContacts, which clears
 * the contact points that queued pairs still index. Pairs without a listening behaviour are left
 * out early, using masks cached per collider and per type.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bulwark.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The order is tied to Listens: SendTo shifts 1 by this value to get the matching flag, so
    /// CollisionEnter (3) must be the flag 8. Reordering one enum without the other sends messages
    /// to the wrong listeners.
    /// </summary>
    private enum Message : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// Must fit in a byte, because Collider.listenMask stores it as one.
    /// </summary>
    [Flags]
    private enum Listens : byte
    {
        None = 0,
        TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
        CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
        AnyTrigger = TriggerEnter | TriggerStay | TriggerExit,
        AnyCollision = CollisionEnter | CollisionStay | CollisionExit,
    }

    /// <summary>Two colliders in touch, lower id first, with the lives (generations) they were seen in.</summary>
    private struct Pair
    {
        public Collider A, B;
        public int GenA, GenB;
        /// <summary>Index of the newest contact point in <see cref="contactPoints"/>, −1 for none (triggers).</summary>
        public int Head;
        /// <summary>
        /// The length of the chain that starts at Head; MakeCollision sizes its array by it.
        /// </summary>
        public int Count;
        /// <summary>Impulse on A (B receives the opposite).</summary>
        public Vector3 ImpulseOnA;
        /// <summary>
        /// Velocities from before the step, since the solver may already have changed the current
        /// ones by the time contacts are read.
        /// </summary>
        public Vector3 VelocityA, VelocityB;
    }

    /// <summary>A contact point with its normal pointing from B toward A.</summary>
    private struct RawContact
    {
        public Vector3 Point, NormalTowardA;
        /// <summary>
        /// Measured along the normal from body 1 to body 2, negative when they overlap: with the
        /// normal at +X, a point of body 1 at x = 1.00 and one of body 2 at x = 0.98 give −0.02.
        /// </summary>
        public float Separation;
        /// <summary>
        /// Index of the same pair's previously added point, or −1 at the end. The chain lets points
        /// of different pairs lie mixed in one shared list.
        /// </summary>
        public int Next;
    }

    /// <summary>
    /// Holds a copy of the pair, so it outlives the swap of the tables. In an exit the copied Head
    /// refers to the previous pass's points, which are gone, so it must not be followed.
    /// </summary>
    private struct Pending
    {
        public Message Kind;
        public Pair Pair;
    }

    /// <summary>
    /// Each kind has two tables that swap roles after a pass: one keeps the last result, the other
    /// is cleared and refilled, so no new dictionary is made per pass.
    /// </summary>
    private Dictionary<long, Pair> triggerPairs = new(), triggerPairsNext = new();
    private Dictionary<long, Pair> contactPairs = new(), contactPairsNext = new();
    private readonly List<RawContact> contactPoints = new();
    private readonly List<Pending> pending = new();
    private readonly List<IDynamicTreeProxy> triggerCandidates = new();

    /// <summary>
    /// Shared by all worlds, which works because the answer depends on the type alone; hence the
    /// concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Listens> listenCache = new();

    /// <summary>
    /// The generation check catches a collider that left the world and joined again: its world is
    /// set, but it is no longer the one the pair was made with.
    /// </summary>
    private static bool Alive(Collider c, int generation) => c.world is not null && c.generation == generation;

    // ---- triggers -------------------------------------------------------------------------------

    private void UpdateTriggers()
    {
        var next = triggerPairsNext;
        next.Clear();
        for (var i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var triggerHears = (ListenersOf(t) & Listens.AnyTrigger) != 0;
            foreach (var shape in t.shapes)
            {
                var box = shape.WorldBoundingBox;
                triggerCandidates.Clear();
                // The tree only compares bounding boxes, so these are candidates; Overlap below
                // decides on the real shapes.
                tree.Query(triggerCandidates, box);
                foreach (var proxy in triggerCandidates)
                {
                    if (proxy is not IColliderShape os) continue;
                    var o = os.Owner;
                    // Parts of one rigid body do not trigger each other. The null check matters
                    // because two static colliders both have a null body and would otherwise count
                    // as parts of the same one.
                    if (o == t || (o.attached is not null && o.attached == t.attached)) continue;
                    // A pair nobody listens to is not followed (a listener added later hears an enter then).
                    if (!triggerHears && (ListenersOf(o) & Listens.AnyTrigger) == 0) continue;
                    var key = PairKey(t, o);
                    // A pair can turn up repeatedly, from either side when both are triggers or
                    // through several shapes of one collider. The first overlap settles it and
                    // saves further exact tests.
                    if (next.ContainsKey(key)) continue;
                    if (!Layers.Collide(t.obj.Layer, o.obj.Layer) || IsIgnored(t, o)) continue;
                    if (!Overlap(shape, (RigidBodyShape)proxy)) continue;
                    next[key] = MakePair(t, o);
                }
            }
        }
        // The scratch list lets go of the last shapes it saw: kept, they would hold an unloaded scene alive.
        triggerCandidates.Clear();
        // Has to come before the swap below, while triggerPairs still holds the previous pass.
        Compare(triggerPairs, next, Message.TriggerEnter, Message.TriggerStay, Message.TriggerExit);
        triggerPairsNext = triggerPairs;
        triggerPairs = next;
    }

    private static Pair MakePair(Collider x, Collider y)
    {
        // Ordering by id gives a pair the same A and B whichever side found it: ids 7 and 3 make
        // the collider with id 3 A both ways. Head starts at −1 because the default 0 would be a
        // valid index.
        var (a, b) = x.id < y.id ? (x, y) : (y, x);
        return new Pair { A = a, B = b, GenA = a.generation, GenB = b.generation, Head = -1 };
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        // A shape takes its pose from its body, so without one there is nothing to test and the
        // pair counts as apart.
        if (ba is null || bb is null) return false;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>Queues exits for pairs gone (unless a side died), enters for new pairs and stays for the rest.</summary>
    private void Compare(Dictionary<long, Pair> before, Dictionary<long, Pair> now, Message enter, Message stay, Message exit)
    {
        // A collider disabled and enabled again between passes has a new generation, say 5 instead
        // of 4. Its old pair counts as gone but is not alive, so no exit is queued, and the loop
        // below queues an enter.
        foreach (var (key, old) in before)
            if (!now.TryGetValue(key, out var cur) || cur.GenA != old.GenA || cur.GenB != old.GenB)
                if (Alive(old.A, old.GenA) && Alive(old.B, old.GenB))
                    pending.Add(new Pending { Kind = exit, Pair = old });
        foreach (var (key, cur) in now)
        {
            var continued = before.TryGetValue(key, out var old) && old.GenA == cur.GenA && old.GenB == cur.GenB;
            pending.Add(new Pending { Kind = continued ? stay : enter, Pair = cur });
        }
    }

    // ---- collisions -----------------------------------------------------------------------------

    private void UpdateContacts()
    {
        var next = contactPairsNext;
        next.Clear();
        // From here on the Head values in contactPairs are stale; only the pairs built in this
        // pass may be followed.
        contactPoints.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            foreach (var arbiter in body.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                var other = b1 == body ? b2 : b1;
                // A contact between two engine bodies is read once, from its first body.
                if (other.Tag is Rigidbody { body: not null } && b1 != body) continue;
                ref var data = ref arbiter.Handle.Data;
                // An arbiter can be present without any contact point in use; such a pair is not
                // touching.
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var c1 = ColliderOf(b1, data.Key);
                var c2 = ColliderOf(b2, data.Key);
                if (c1 is null || c2 is null) continue;
                if (((ListenersOf(c1) | ListenersOf(c2)) & Listens.AnyCollision) == 0) continue;

                var key = PairKey(c1, c2);
                // This is a reference into the dictionary itself, so nothing may be added to or
                // removed from next while pair is in use. Several arbiters between the same two
                // colliders, as with a mesh's triangles, gather in one pair.
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(next, key, out var exists);
                if (!exists)
                {
                    pair = MakePair(c1, c2);
                    pair.VelocityA = VelocityBefore(pair.A);
                    pair.VelocityB = VelocityBefore(pair.B);
                }
                // Jitter2's normal points from body 1 toward body 2.
                var sign = pair.A == c1 ? -1f : 1f;
                // Each of the four slots is added only if its mask bit is set. The sign is −1 when
                // c1 is A, because the normal then runs from A to B and has to be turned to point
                // toward A.
                AddContact(ref pair, ref data, data.Contact0, ContactData.MaskContact0, b1, b2, sign);
                AddContact(ref pair, ref data, data.Contact1, ContactData.MaskContact1, b1, b2, sign);
                AddContact(ref pair, ref data, data.Contact2, ContactData.MaskContact2, b1, b2, sign);
                AddContact(ref pair, ref data, data.Contact3, ContactData.MaskContact3, b1, b2, sign);
            }
        }
        Compare(contactPairs, next, Message.CollisionEnter, Message.CollisionStay, Message.CollisionExit);
        contactPairsNext = contactPairs;
        contactPairs = next;
    }

    /// <summary>
    /// Contact positions are relative to their bodies, so the body positions are added first, and
    /// the midpoint of the two becomes the point. The impulse is summed over the pair: a normal of
    /// +X, an impulse of 5 and a sign of −1 add (−5, 0, 0) to ImpulseOnA.
    /// </summary>
    private void AddContact(ref Pair pair, ref ContactData data, in ContactData.Contact contact, uint mask, RigidBody b1, RigidBody b2, float sign)
    {
        if ((data.UsageMask & mask) == 0) return;
        Vector3 n = contact.Normal;
        Vector3 p1 = b1.Position + contact.RelativePosition1;
        Vector3 p2 = b2.Position + contact.RelativePosition2;
        contactPoints.Add(new RawContact
        {
            Point = (p1 + p2) * 0.5f,
            NormalTowardA = n * sign,
            Separation = Vector3.Dot(p2 - p1, n),
            Next = pair.Head,
        });
        // Puts the new point at the front of the chain, so walking from Head goes from newest to
        // oldest.
        pair.Head = contactPoints.Count - 1;
        pair.Count++;
        // A positive impulse pushes body 2 along the normal and body 1 against it.
        pair.ImpulseOnA += n * (contact.Impulse * sign);
    }

    /// <summary>The collider of a body in a contact: a static body has one, most rigid bodies too.</summary>
    private Collider? ColliderOf(RigidBody body, in ArbiterKey key)
    {
        switch (body.Tag)
        {
            case Collider c: return c;
            case Rigidbody { colliders.Count: 1 } rb: return rb.colliders[0];
        }
        // A body with several colliders is resolved through the shape ids in the key. Either id
        // may belong to the other body, so each is accepted only if its collider sits on the body
        // asked for.
        if (byShape.TryGetValue(key.Key1, out var a) && BodyOf(a) == body) return a;
        if (byShape.TryGetValue(key.Key2, out var b) && BodyOf(b) == body) return b;
        return null;
    }

    /// <summary>
    /// The messages the behaviours on a collider's object (and its rigid body's object) take, cached until a
    /// component is added to or removed from either.
    /// </summary>
    private static Listens ListenersOf(Collider c)
    {
        var own = c.obj.components;
        var rb = c.attached;
        // Left null when the body is on the collider's own object, so the same components are not
        // scanned twice.
        var bodyObject = rb is not null && rb.OwnerOrNull != c.obj ? rb.OwnerOrNull : null;
        var other = bodyObject?.components;
        var ownLast = own.Count > 0 ? own[^1] : null;
        var otherLast = other is { Count: > 0 } ? other[^1] : null;
        // The component count and the last component stand in for the whole list. A body count of
        // −1 means no separate body object, which differs from 0 for one without components.
        if (c.listenOwnCount == own.Count && c.listenOwnLast == ownLast && c.listenBody == rb
            && c.listenBodyCount == (other?.Count ?? -1) && c.listenBodyLast == otherLast)
            return (Listens)c.listenMask;
        var mask = Scan(own);
        if (other is not null) mask |= Scan(other);
        c.listenMask = (byte)mask;
        c.listenOwnCount = own.Count;
        c.listenOwnLast = ownLast;
        c.listenBody = rb;
        c.listenBodyCount = other?.Count ?? -1;
        c.listenBodyLast = otherLast;
        return mask;

        static Listens Scan(List<Component> components)
        {
            var m = Listens.None;
            // Colliders and rigid bodies are left out here because SendTo skips them too; the two
            // filters must agree.
            foreach (var comp in components)
                if (comp is Behaviour b and not Collider and not Rigidbody) m |= ListensTo(b.GetType());
            return m;
        }
    }

    private static Vector3 VelocityBefore(Collider c) => c.attached is { } rb ? rb.preStepVelocity : Vector3.Zero;

    // ---- delivery -------------------------------------------------------------------------------

    private void DeliverMessages()
    {
        // Handlers may disable or destroy colliders; each message checks both sides are still the ones seen.
        for (var i = 0; i < pending.Count; i++)
        {
            var m = pending[i];
            var p = m.Pair;
            if (!Alive(p.A, p.GenA) || !Alive(p.B, p.GenB)) continue;
            Send(m.Kind, ref p, p.A, p.B, towardA: true);
            if (!Alive(p.A, p.GenA) || !Alive(p.B, p.GenB)) continue;
            Send(m.Kind, ref p, p.B, p.A, towardA: false);
        }
        // Also drops the references to the colliders in the queued pairs.
        pending.Clear();
    }

    /// <summary>Sends one message to the objects of <paramref name="self"/>: its own and its rigid body's.</summary>
    private void Send(Message kind, ref Pair pair, Collider self, Collider other, bool towardA)
    {
        // Made by the first handler that needs it and then shared by the other handlers on this
        // side; the other side gets its own, since signs and roles are reversed.
        Collision? collision = null;
        SendTo(self.obj, kind, ref pair, self, other, towardA, ref collision);
        // Checked again because a handler on the collider's own object may have removed the
        // collider.
        if (self.attached is { } rb && rb.SceneObject != self.obj && Alive(self, towardA ? pair.GenA : pair.GenB))
            SendTo(rb.SceneObject, kind, ref pair, self, other, towardA, ref collision);
    }

    private void SendTo(SceneObject target, Message kind, ref Pair pair, Collider self, Collider other, bool towardA, ref Collision? collision)
    {
        if (!target.activeInHierarchy) return;
        var want = (Listens)(1 << (int)kind);
        var comps = target.components;
        // The list is live and handlers may change it, so Count is read on every turn.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b is Collider || b is Rigidbody) continue;
            if ((ListensTo(b.GetType()) & want) == 0 || !b.IsActiveAndEnabled) continue;
            // An exception is reported for the behaviour that threw it, and the remaining
            // behaviours still get the message.
            try
            {
                switch (kind)
                {
                    case Message.TriggerEnter: b.OnTriggerEnter(other); break;
                    case Message.TriggerStay: b.OnTriggerStay(other); break;
                    case Message.TriggerExit: b.OnTriggerExit(other); break;
                    case Message.CollisionEnter: b.OnCollisionEnter(collision ??= MakeCollision(ref pair, self, other, towardA, true)); break;
                    case Message.CollisionStay: b.OnCollisionStay(collision ??= MakeCollision(ref pair, self, other, towardA, true)); break;
                    // An exit carries no contacts and no impulse, as its points belong to a pass
                    // already cleared.
                    case Message.CollisionExit: b.OnCollisionExit(collision ??= MakeCollision(ref pair, self, other, towardA, false)); break;
                }
            }
            catch (Exception e) { Runtime.Report(b, e); }
            // The handler just called may have deactivated the object, which ends delivery to its
            // other behaviours.
            if (!target.activeInHierarchy) return;
        }
    }

    private Collision MakeCollision(ref Pair pair, Collider self, Collider other, bool towardA, bool withContacts)
    {
        var sign = towardA ? 1f : -1f;
        var contacts = withContacts && pair.Count > 0 ? new ContactPoint[pair.Count] : [];
        if (contacts.Length > 0)
        {
            // The chain runs from newest to oldest, so the array is filled from its end: of three
            // points the newest goes to slot 2 and the oldest to slot 0.
            var k = contacts.Length;
            for (var i = pair.Head; i >= 0 && k > 0; i = contactPoints[i].Next)
            {
                var raw = contactPoints[i];
                contacts[--k] = new ContactPoint(raw.Point, raw.NormalTowardA * sign, self, other, raw.Separation);
            }
        }
        var selfVelocity = towardA ? pair.VelocityA : pair.VelocityB;
        var otherVelocity = towardA ? pair.VelocityB : pair.VelocityA;
        var impulse = withContacts ? pair.ImpulseOnA * sign : Vector3.Zero;
        // The velocity is the other's as seen from self: falling at (0, −3, 0) onto a static
        // collider gives (0, 3, 0).
        return new Collision(other, self, contacts, otherVelocity - selfVelocity, impulse);
    }

    /// <summary>
    /// Reflection runs when a type is not cached yet. Two threads may both compute a new type's
    /// mask, but they get the same value.
    /// </summary>
    private static Listens ListensTo(Type type) => listenCache.GetOrAdd(type, static t =>
    {
        var l = Listens.None;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) l |= Listens.TriggerEnter;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))) l |= Listens.TriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))) l |= Listens.TriggerExit;
        if (Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision))) l |= Listens.CollisionEnter;
        if (Overrides(t, nameof(Behaviour.OnCollisionStay), typeof(Collision))) l |= Listens.CollisionStay;
        if (Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision))) l |= Listens.CollisionExit;
        return l;
    });

    private static bool Overrides(Type type, string name, Type argument)
    {
        // Finds the most derived method taking that argument. If Behaviour itself declares it,
        // nothing overrides it; an override in a class in between counts, and so does one with an
        // empty body.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [argument]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
