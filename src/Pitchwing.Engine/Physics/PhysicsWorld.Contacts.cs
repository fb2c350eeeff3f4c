/*
 * Turns the solver's contacts and trigger overlaps into Enter, Stay and Exit calls on components.
 * ReadArbiter and ReadContact copy solver contacts into pooled ContactPair objects, while trigger
 * overlaps are caught in the narrow-phase filter and never reach the solver. Both paths stamp the
 * pair with StepCount; DispatchEvents then compares that stamp with the current step to decide
 * what began, goes on or ended. It must therefore run after the step's contacts are read and
 * before StepCount moves on. The layer table and material mixing act earlier, in the broad-phase
 * and narrow-phase filters.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pitchwing.Engine;

public sealed partial class PhysicsWorld
{
    private enum EventKind { Enter, Stay, Exit }

    private readonly INarrowPhaseFilter? _edgeFilter;
    /// <summary>
    /// Holds live pairs plus broken ones still waiting for DispatchEvents, whereas _pairIndex holds
    /// only the unbroken ones.
    /// </summary>
    private readonly List<ContactPair> _pairs = [];
    private readonly Dictionary<long, ContactPair> _pairIndex = [];
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<(ContactPair Pair, EventKind Kind)> _events = [];
    private readonly List<ContactPair> _released = [];
    /// <summary>
    /// Bit j of entry i is set when layers i and j may collide. The table is kept symmetric, so a
    /// lookup needs only one of the two rows.
    /// </summary>
    private readonly int[] _layerCollides = new int[32];
    /// <summary>
    /// Scratch list filled by Gather and emptied by Send, reused so that a delivery normally
    /// allocates nothing.
    /// </summary>
    private Component[] _recipients = new Component[16];
    /// <summary>
    /// Number of the current contact scan; a pair with another number holds points from an older
    /// scan.
    /// </summary>
    private long _scanStamp;
    private bool _anyLayerIgnored;

    /// <summary>Stops (or restarts) contacts between objects on two layers. Applies to pairs that meet from now on.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // Layers wrap into 0 to 31, so 33 is treated as layer 1.
        layerA &= 31;
        layerB &= 31;
        if (ignore)
        {
            // For layers 8 and 9 this clears bit 9 of entry 8 and bit 8 of entry 9.
            _layerCollides[layerA] &= ~(1 << layerB);
            _layerCollides[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1 << layerB;
            _layerCollides[layerB] |= 1 << layerA;
        }

        // Recomputed from the whole table, since lifting one rule may leave others in place. A row
        // of -1 has all 32 bits set and ignores nothing.
        _anyLayerIgnored = false;
        foreach (int m in _layerCollides) _anyLayerIgnored |= m != -1;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_layerCollides[layerA & 31] & (1 << (layerB & 31))) == 0;

    // ---- contacts from the solver ------------------------------------------------------------------

    /// <summary>After each sub-step: which collider pairs touch, with their points.</summary>
    private void ScanContacts()
    {
        // The new number makes ReadContact drop a pair's old points the first time it meets that
        // pair in this scan.
        _scanStamp++;
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++) ReadArbiter(ref contacts[i]);
    }

    /// <summary>
    /// A contact that begins during a step: a fast bounce may part again within the same step,
    /// before <see cref="ScanContacts"/> could see it. Read once, by the first non-static body.
    /// </summary>
    private void OnBeginCollide(BodyLink link, Arbiter arbiter)
    {
        var first = arbiter.Body1;
        // Body 2 steps aside when body 1 is non-static and has a link of its own. Reading the
        // contact from both sides would add its points and impulses twice, because the scan number
        // is the same.
        if (first != link.Body && first.Tag is BodyLink { IsStatic: false }) return;
        ReadArbiter(ref arbiter.Handle.Data);
    }

    private void ReadArbiter(ref ContactData cd)
    {
        // No contact slot is in use, so there is nothing to read.
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0) return;
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        var l1 = c1.Link;
        var l2 = c2.Link;
        if (l1 is null || l2 is null) return;
        // The order of the shape keys need not match the order of the bodies. Positions and
        // normals below are stored per body, so the colliders are swapped until c1 belongs to
        // Body1.
        if (cd.Body1 != l1.Body.Handle)
        {
            (c1, c2) = (c2, c1);
            (l1, l2) = (l2, l1);
        }

        ReadContact(ref cd, c1, l1, c2, l2);
    }

    private void ReadContact(ref ContactData cd, Collider c1, BodyLink l1, Collider c2, BodyLink l2)
    {
        JVector pos1 = l1.Body.Position;
        JVector pos2 = l2.Body.Position;
        // A is the collider with the lower Id, so two colliders share one pair whichever order the
        // solver lists them in. With c1.Id 7 and c2.Id 3, A is c2 and the key is made from (3, 7).
        bool aIsSecond = c2.Id < c1.Id;
        bool speculative = l1.Body.EnableCcd || l2.Body.EnableCcd;
        ContactPair? pair = null;
        for (int k = 0; k < 4; k++)
        {
            // Bit k of the mask tells whether slot k holds a live contact.
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var ct = ref Slot(ref cd, k);
            Vector3 p1 = pos1 + ct.RelativePosition1;
            Vector3 p2 = pos2 + ct.RelativePosition2;
            Vector3 n = ct.Normal;
            // Overlap comes out negative: with n = (0, 1, 0), p1 at height 0.02 and p2 at 0, the
            // dot product is 0.02 and the separation -0.02.
            float separation = -Vector3.Dot(p1 - p2, n);
            // Speculative contacts form before the bodies meet; only those count as not touching yet.
            if (speculative && separation > ContactOffset) continue;

            // The solver's normal pushes body 2 along it.
            Vector3 normalA = aIsSecond ? n : -n;
            Vector3 point = 0.5f * (p1 + p2);
            if (pair is null)
            {
                pair = aIsSecond ? GetPair(c2, c1, trigger: false) : GetPair(c1, c2, trigger: false);
                // Only the first reading in a scan clears the pair. Colliders made of several
                // shapes, such as a mesh, can touch through several arbiters, and the later ones
                // must add to the same list.
                if (pair.ScanStamp != _scanStamp)
                {
                    pair.ScanStamp = _scanStamp;
                    pair.Points.Clear();
                    pair.ImpulseOnA = Vector3.Zero;
                    // The impact velocity is taken at the first touch of a step and kept. A later
                    // sub-step would measure it after the solver has already changed the motion.
                    if (!pair.Touching && pair.TouchedStep != StepCount)
                    {
                        var la = aIsSecond ? l2 : l1;
                        var lb = aIsSecond ? l1 : l2;
                        pair.EnterVelocityOfA = PreVelocityAt(la, point) - PreVelocityAt(lb, point);
                    }
                }

                // Set even if the bodies part again within this step, so a short bounce still gets
                // its Enter.
                pair.TouchedStep = StepCount;
            }

            pair.Points.Add(new ContactPoint(point, normalA, separation));
            // Sums over the points of the current scan, signed so that the total is the push on A.
            pair.ImpulseOnA += normalA * ct.Impulse;
        }
    }

    /// <summary>
    /// Returns a reference into the contact data, so reading a slot copies nothing. k must be 0 to
    /// 3; the default case stands for 3.
    /// </summary>
    private static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Velocity of a point on a rigid body, linear plus angular cross arm, from the values stored
    /// in the link rather than the body's present ones.
    /// </summary>
    private static Vector3 PreVelocityAt(BodyLink link, Vector3 point) =>
        link.IsStatic ? Vector3.Zero : link.PreVelocity + Vector3.Cross(link.PreAngularVelocity, point - link.PrePosition);

    /// <summary>
    /// Same formula with present values. A driven body uses its drive velocities instead of those
    /// held by the solver body; a missing link or a static body counts as at rest.
    /// </summary>
    private static Vector3 VelocityAt(BodyLink? link, Vector3 point)
    {
        if (link is null || link.IsStatic) return Vector3.Zero;
        if (link.Driven) return link.DriveVelocity + Vector3.Cross(link.DriveAngularVelocity, point - (Vector3)link.Body.Position);
        return (Vector3)link.Body.Velocity + Vector3.Cross(link.Body.AngularVelocity, point - (Vector3)link.Body.Position);
    }

    /// <summary>
    /// The caller passes the lower Id first, or the same two colliders would get a second pair. An
    /// existing pair is returned as it is, so the trigger flag matters only on creation.
    /// </summary>
    private ContactPair GetPair(Collider a, Collider b, bool trigger)
    {
        long key = ContactPair.MakeKey(a.Id, b.Id);
        if (_pairIndex.TryGetValue(key, out var pair)) return pair;
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        pair.A = a;
        pair.B = b;
        // Remembered for the pair's lifetime, so Exit goes to the same bodies as Enter.
        pair.BodyA = a.AttachedRigidbody;
        pair.BodyB = b.AttachedRigidbody;
        pair.Key = key;
        pair.IsTrigger = trigger;
        _pairIndex.Add(key, pair);
        _pairs.Add(pair);
        return pair;
    }

    /// <summary>
    /// Marks the collider's pairs as ended but leaves them in _pairs, so DispatchEvents can still
    /// send Exit. The key is freed at once, and a new contact between the same colliders starts a
    /// fresh pair.
    /// </summary>
    private void BreakPairs(Collider c)
    {
        foreach (var p in _pairs)
        {
            if (p.Broken || (p.A != c && p.B != c)) continue;
            p.Broken = true;
            _pairIndex.Remove(p.Key);
        }
    }

    // ---- filters -------------------------------------------------------------------------------------

    private bool OnNarrowPhase(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (_shapeOwners.TryGetValue(a.ShapeId, out var ca) && _shapeOwners.TryGetValue(b.ShapeId, out var cb))
        {
            if (ca.IsTrigger || cb.IsTrigger)
            {
                // Exact touching, a penetration of zero, counts as overlap. Returning false keeps
                // the solver from pushing the objects apart.
                if (penetration >= 0f) MarkTrigger(ca, cb);
                return false;
            }

            // The solver takes the larger of the two bodies' values when a contact is made, so both get the pair's value.
            var ma = ca.EffectiveMaterial;
            var mb = cb.EffectiveMaterial;
            // For example, 0.8 with Average against 0.5 with Maximum gives 0.8, since Maximum
            // outranks Average.
            float bounce = Math.Clamp(PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine), 0f, 1f);
            float friction = Math.Max(0f, PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine));
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            ba.Restitution = bounce;
            bb.Restitution = bounce;
            ba.Friction = friction;
            bb.Friction = friction;
        }

        // Pairs without a known owner skip the mixing above but still go through the edge filter,
        // which may reject the contact or change its values.
        return _edgeFilter is null || _edgeFilter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private void MarkTrigger(Collider a, Collider b)
    {
        var pair = a.Id < b.Id ? GetPair(a, b, trigger: true) : GetPair(b, a, trigger: true);
        pair.TouchedStep = StepCount;
    }

    private bool OnBroadPhase(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Skips the lookups below while no layer rule is set.
        if (!_anyLayerIgnored) return true;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        // Layer rules need both owners; a pair that lacks one is let through.
        if (!_shapeOwners.TryGetValue(sa.ShapeId, out var ca) || !_shapeOwners.TryGetValue(sb.ShapeId, out var cb)) return true;
        return (_layerCollides[ca.SceneObject.Layer & 31] & (1 << (cb.SceneObject.Layer & 31))) != 0;
    }

    private sealed class NarrowFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            world.OnNarrowPhase(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private sealed class BroadFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.OnBroadPhase(proxyA, proxyB);
    }

    // ---- calls to components ---------------------------------------------------------------------------

    private static bool Awake(Collider c) => c.Link is { IsAwake: true };

    /// <summary>
    /// Works in three passes: classify the pairs, call the handlers, recycle the ended pairs.
    /// Handlers run only after the list is compacted, so a collider removed by one cannot disturb
    /// the classification.
    /// </summary>
    private void DispatchEvents()
    {
        _events.Clear();
        _released.Clear();
        // Kept pairs slide down over ended ones: from P, Q, R with Q ended, R moves to slot 1 and
        // the last slot is cut off.
        int write = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            bool keep = true;
            if (p.Broken)
            {
                // Exit is sent only when Enter was. The key is not removed here: BreakPairs
                // already did that, and a newer pair may now own it.
                if (p.Touching) _events.Add((p, EventKind.Exit));
                keep = false;
            }
            else if (p.TouchedStep == StepCount)
            {
                if (!p.Touching)
                {
                    p.Touching = true;
                    _events.Add((p, EventKind.Enter));
                }
                else if (Awake(p.A) || Awake(p.B))
                {
                    _events.Add((p, EventKind.Stay));
                }
            }
            else if (Awake(p.A) || Awake(p.B))
            {
                // Not seen while something moved: they have parted. Pairs that sleep together are kept.
                if (p.Touching) _events.Add((p, EventKind.Exit));
                // Freed so that the next touch makes a new pair and sends Enter again.
                _pairIndex.Remove(p.Key);
                keep = false;
            }

            if (keep) _pairs[write++] = p;
            else _released.Add(p);
        }

        _pairs.RemoveRange(write, _pairs.Count - write);

        foreach (var (pair, kind) in _events)
        {
            if (pair.IsTrigger) DeliverTrigger(pair, kind);
            else DeliverCollision(pair, kind);
        }

        // Recycled only after delivery, because the events still refer to these pairs. Reset also
        // empties their Collision views.
        foreach (var p in _released)
        {
            p.Reset();
            _pairPool.Push(p);
        }

        _released.Clear();
        _events.Clear();
    }

    private void DeliverCollision(ContactPair p, EventKind kind)
    {
        var call = kind switch { EventKind.Enter => ContactCalls.CollisionEnter, EventKind.Stay => ContactCalls.CollisionStay, _ => ContactCalls.CollisionExit };
        // Avoids filling the views when no component involved overrides the call.
        if (!Heard(p, call)) return;
        var viewA = p.ViewA;
        var viewB = p.ViewB;
        viewA.ContactList.Clear();
        viewB.ContactList.Clear();
        Vector3 relative = Vector3.Zero;
        if (kind != EventKind.Exit)
        {
            foreach (var cp in p.Points)
            {
                viewA.ContactList.Add(cp);
                // B sees the same point with the normal reversed, pushing it away from A.
                viewB.ContactList.Add(new ContactPoint(cp.Point, -cp.Normal, cp.Separation));
            }

            if (kind == EventKind.Enter) relative = p.EnterVelocityOfA;
            else if (p.Points.Count > 0)
            {
                // Stay measures the velocity now, at the first point; Enter uses the value saved
                // at the touch.
                var at = p.Points[0].Point;
                relative = VelocityAt(p.A.Link, at) - VelocityAt(p.B.Link, at);
            }
        }

        // Exit carries no points, velocity or impulse. Otherwise B gets A's velocity and impulse
        // negated.
        Fill(viewA, p.A, p.B, p.BodyB, relative, kind == EventKind.Exit ? Vector3.Zero : p.ImpulseOnA);
        Fill(viewB, p.B, p.A, p.BodyA, -relative, kind == EventKind.Exit ? Vector3.Zero : -p.ImpulseOnA);
        Send(p.A, p.BodyA, kind, viewA, null);
        Send(p.B, p.BodyB, kind, viewB, null);
    }

    private static void Fill(Collision view, Collider self, Collider other, Rigidbody? otherBody, Vector3 relative, Vector3 impulse)
    {
        view.ThisCollider = self;
        view.OtherCollider = other;
        view.OtherRigidbody = otherBody;
        // Falls back to the collider's own object when the other body is gone or destroyed.
        view.OtherObject = otherBody is { IsDestroyed: false } ? otherBody.SceneObject : other.SceneObject;
        view.RelativeVelocity = relative;
        view.Impulse = impulse;
    }

    private void DeliverTrigger(ContactPair p, EventKind kind)
    {
        var call = kind switch { EventKind.Enter => ContactCalls.TriggerEnter, EventKind.Stay => ContactCalls.TriggerStay, _ => ContactCalls.TriggerExit };
        if (!Heard(p, call)) return;
        Send(p.A, p.BodyA, kind, null, p.B);
        Send(p.B, p.BodyB, kind, null, p.A);
    }

    /// <summary>Calls every enabled component on the collider's object and on its Rigidbody's object.</summary>
    private void Send(Collider self, Rigidbody? body, EventKind kind, Collision? collision, Collider? triggerOther)
    {
        int count = Gather(self.SceneObject, 0);
        // A body on the collider's own object is not gathered again, so its components are called
        // once.
        if (body is not null && body.SceneObject != self.SceneObject) count = Gather(body.SceneObject, count);
        for (int i = 0; i < count; i++)
        {
            var c = _recipients[i];
            _recipients[i] = null!;
            // Checked right before the call, since an earlier handler may have disabled or
            // destroyed this component.
            if (!c.IsActiveAndEnabled || !c.Awoken) continue;
            try
            {
                if (collision is not null)
                {
                    switch (kind)
                    {
                        case EventKind.Enter: c.OnCollisionEnter(collision); break;
                        case EventKind.Stay: c.OnCollisionStay(collision); break;
                        default: c.OnCollisionExit(collision); break;
                    }
                }
                else
                {
                    switch (kind)
                    {
                        case EventKind.Enter: c.OnTriggerEnter(triggerOther!); break;
                        case EventKind.Stay: c.OnTriggerStay(triggerOther!); break;
                        default: c.OnTriggerExit(triggerOther!); break;
                    }
                }
            }
            catch (Exception ex)
            {
                // One failing handler is reported and the remaining components are still called.
                Runtime.ReportFailure(c, NameOf(kind, collision is not null), ex);
            }
        }
    }

    private static string NameOf(EventKind kind, bool collision) => (kind, collision) switch
    {
        (EventKind.Enter, true) => "OnCollisionEnter",
        (EventKind.Stay, true) => "OnCollisionStay",
        (EventKind.Exit, true) => "OnCollisionExit",
        (EventKind.Enter, false) => "OnTriggerEnter",
        (EventKind.Stay, false) => "OnTriggerStay",
        _ => "OnTriggerExit",
    };

    /// <summary>Whether any component that <see cref="Send"/> would call for this pair overrides the call.</summary>
    private static bool Heard(ContactPair p, ContactCalls call) =>
        Heard(p.A.SceneObject, call) || (p.BodyA is { } a && Heard(a.SceneObject, call))
        || Heard(p.B.SceneObject, call) || (p.BodyB is { } b && Heard(b.SceneObject, call));

    /// <summary>
    /// A destroyed object hears nothing, which matches Gather.
    /// </summary>
    private static bool Heard(SceneObject obj, ContactCalls call)
    {
        if (obj.IsDestroyed) return false;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if ((list[i].ContactCalls & call) != 0) return true;
        }

        return false;
    }

    /// <summary>
    /// Appends the object's components at count and returns the new count. Send loops over this
    /// copy, so a handler may add or remove components without upsetting the loop.
    /// </summary>
    private int Gather(SceneObject obj, int count)
    {
        if (obj.IsDestroyed) return count;
        var list = obj.ComponentList;
        // Grows to at least double: with 16 slots, 10 used and 8 to add, 18 are needed and the
        // array becomes 32. Entries already gathered are kept.
        if (_recipients.Length < count + list.Count) Array.Resize(ref _recipients, Math.Max(count + list.Count, _recipients.Length * 2));
        for (int i = 0; i < list.Count; i++) _recipients[count++] = list[i];
        return count;
    }
}
