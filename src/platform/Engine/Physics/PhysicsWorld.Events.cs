using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TimberHaul.Engine;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>A report with its receivers fixed when it was found, so a body removed meanwhile still reaches
    /// the objects it belonged to.</summary>
    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public GameObject A1, B1;
        public GameObject? A2, B2;
        public CollisionPair? Pair;
    }

    /// <summary>Two touching colliders (A has the lower id) and the two views handed to their behaviours.</summary>
    private sealed class CollisionPair
    {
        public Collider A = null!, B = null!;
        public readonly Collision ForA = new(), ForB = new();
    }

    private readonly List<PhysicsEvent> _events = new();
    private Dictionary<long, (Collider A, Collider B)> _triggerPairs = new();
    private Dictionary<long, (Collider A, Collider B)> _triggerPairsNext = new();
    private Dictionary<long, CollisionPair> _collisionPairs = new();
    private Dictionary<long, CollisionPair> _collisionPairsNext = new();
    private readonly List<long> _keys = new();
    private readonly List<IDynamicTreeProxy> _overlapHits = new();
    private readonly HashSet<JBody> _awakeAtLastPass = new();
    private readonly List<ColliderShape> _changedShapes = new();
    private readonly List<ColliderShape> _restingTriggers = new();
    private int _triggerPass;
    private readonly Stack<CollisionPair> _pairPool = new();
    private readonly List<CollisionPair> _pairsToRecycle = new();
    private readonly List<Behaviour> _receivers = new();
    private bool _dispatching;

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Queue(EventKind kind, Collider a, Collider b, CollisionPair? pair)
    {
        _events.Add(new PhysicsEvent
        {
            Kind = kind,
            A = a,
            B = b,
            A1 = a.GameObject,
            A2 = a.Owner != null && a.Owner.GameObject != a.GameObject ? a.Owner.GameObject : null,
            B1 = b.GameObject,
            B2 = b.Owner != null && b.Owner.GameObject != b.GameObject ? b.Owner.GameObject : null,
            Pair = pair,
        });
    }

    /// <summary>A collider leaving the world ends every overlap and contact it had, with exits for both sides.</summary>
    private void EndPairsOf(Collider c)
    {
        _keys.Clear();
        foreach (KeyValuePair<long, (Collider A, Collider B)> kv in _triggerPairs)
            if (kv.Value.A == c || kv.Value.B == c) _keys.Add(kv.Key);
        _keys.Sort();
        foreach (long k in _keys)
        {
            (Collider a, Collider b) = _triggerPairs[k];
            _triggerPairs.Remove(k);
            Queue(EventKind.TriggerExit, a, b, null);
        }
        _keys.Clear();
        foreach (KeyValuePair<long, CollisionPair> kv in _collisionPairs)
            if (kv.Value.A == c || kv.Value.B == c) _keys.Add(kv.Key);
        _keys.Sort();
        foreach (long k in _keys)
        {
            CollisionPair p = _collisionPairs[k];
            _collisionPairs.Remove(k);
            p.ForA.ContactCount = 0;
            p.ForB.ContactCount = 0;
            Queue(EventKind.CollisionExit, p.A, p.B, p);
            _pairsToRecycle.Add(p);
        }
        _keys.Clear();
    }

    // ---- Triggers ----

    /// <summary>Overlaps are tested after the step, per trigger, against everything in the tree: static, kinematic
    /// and sleeping partners included (Jitter's own pair finding skips those).</summary>
    private void DetectTriggers()
    {
        Dictionary<long, (Collider A, Collider B)> next = _triggerPairsNext;
        next.Clear();
        int pass = ++_triggerPass;
        // Most triggers (zones, markers) and most of what they touch sit asleep: a pair of shapes that were both
        // at rest through the last pass and this step keeps last pass's answer. Only triggers that may have moved
        // query the tree, and only shapes that may have moved look for resting triggers they now touch. When more
        // may have moved than there are triggers (a level's start), asking every trigger is the cheaper way.
        bool everyTrigger = _changedShapes.Count + World.RigidBodies.Active.Length + _awakeAtLastPass.Count >= _triggers.Count;
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider t = _triggers[i];
            ColliderShape ts = t.Shape!;
            if (!ts.DetectCollisions || (!everyTrigger && IsResting(ts, pass))) continue;
            JBoundingBox box = ts.WorldBoundingBox;
            _overlapHits.Clear();
            World.DynamicTree.Query(_overlapHits, box);
            for (int k = 0; k < _overlapHits.Count; k++)
                if (_overlapHits[k] is ColliderShape os && os != ts) TestTriggerPair(next, t, ts, os);
        }
        if (!everyTrigger) CarryRestingPairs(next, pass);
        _changedShapes.Clear();
        _awakeAtLastPass.Clear();
        foreach (JBody body in World.RigidBodies.Active)
            if (body.MotionType != MotionType.Static) _awakeAtLastPass.Add(body);
        _overlapHits.Clear();

        _keys.Clear();
        foreach (long k in _triggerPairs.Keys)
            if (!next.ContainsKey(k)) _keys.Add(k);
        _keys.Sort();
        foreach (long k in _keys)
        {
            (Collider a, Collider b) = _triggerPairs[k];
            Queue(EventKind.TriggerExit, a, b, null);
        }
        _keys.Clear();
        foreach (long k in next.Keys) _keys.Add(k);
        _keys.Sort();
        foreach (long k in _keys)
        {
            (Collider a, Collider b) = next[k];
            Queue(_triggerPairs.ContainsKey(k) ? EventKind.TriggerStay : EventKind.TriggerEnter, a, b, null);
        }
        _keys.Clear();
        _triggerPairsNext = _triggerPairs;
        _triggerPairs = next;
    }

    /// <summary>Keeps last pass's pairs of resting shapes and finds the resting triggers that moving or changed
    /// shapes now touch (triggers that may have moved found all of theirs).</summary>
    private void CarryRestingPairs(Dictionary<long, (Collider A, Collider B)> next, int pass)
    {
        foreach (KeyValuePair<long, (Collider A, Collider B)> kv in _triggerPairs)
        {
            (Collider a, Collider b) = kv.Value;
            ColliderShape? sa = a.Shape, sb = b.Shape;
            if (sa == null || sb == null || !IsResting(sa, pass) || !IsResting(sb, pass)) continue;
            if (!sa.DetectCollisions || !sb.DetectCollisions || !LayersCollide(sa.Layer, sb.Layer)) continue;
            next[kv.Key] = kv.Value;
        }
        _restingTriggers.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            ColliderShape? ts = _triggers[i].Shape;
            if (ts != null && ts.DetectCollisions && IsResting(ts, pass)) _restingTriggers.Add(ts);
        }
        if (_restingTriggers.Count == 0) return;
        // Static bodies move only when code moves them, and those shapes are in the changed list.
        foreach (JBody body in World.RigidBodies.Active)
            if (body.MotionType != MotionType.Static) FindRestingTriggers(next, body, pass);
        foreach (JBody body in _awakeAtLastPass)
            if (body.IsValid && !body.IsActive) FindRestingTriggers(next, body, pass);
        foreach (ColliderShape shape in _changedShapes)
            if (shape.ChangedAt == pass && shape.RigidBody is { IsValid: true } b && (b.MotionType == MotionType.Static || !b.IsActive))
                FindRestingTriggers(next, shape, pass);
    }

    private void TestTriggerPair(Dictionary<long, (Collider A, Collider B)> next, Collider t, ColliderShape ts, ColliderShape os)
    {
        Collider o = os.Owner;
        if (!os.DetectCollisions) return;
        // Not between two colliders of one body, nor between two colliders without one.
        if (t.Owner == null ? o.Owner == null : o.Owner == t.Owner) return;
        if (!LayersCollide(ts.Layer, os.Layer)) return;
        long key = PairKey(t.Id, o.Id);
        if (next.ContainsKey(key)) return;
        if (!Overlaps(ts, os)) return;
        next[key] = t.Id < o.Id ? (t, o) : (o, t);
    }

    /// <summary>Static, or asleep now and at the last pass, and neither added nor moved by code since: its overlaps
    /// are as they were.</summary>
    private bool IsResting(ColliderShape s, int pass)
    {
        JBody? b = s.RigidBody;
        if (b is not { IsValid: true } || s.ChangedAt >= pass) return false;
        return b.MotionType == MotionType.Static || (!b.IsActive && !_awakeAtLastPass.Contains(b));
    }

    /// <summary>The resting triggers a body that may have moved touches (triggers that moved found theirs). The
    /// few resting triggers are compared with the body's bounds, then with each of its shapes': far cheaper than
    /// asking the tree once per shape, and the exact test after it is the same.</summary>
    private void FindRestingTriggers(Dictionary<long, (Collider A, Collider B)> next, JBody body, int pass)
    {
        bool any = false;
        JBoundingBox all = default;
        foreach (RigidBodyShape shape in body.Shapes)
        {
            if (shape is not ColliderShape os || os.IsTrigger || !os.DetectCollisions) continue;
            JBoundingBox b = os.WorldBoundingBox;
            if (!any) all = b;
            else
            {
                all.Min = JVector.Min(all.Min, b.Min);
                all.Max = JVector.Max(all.Max, b.Max);
            }
            any = true;
        }
        if (!any) return;
        for (int i = 0; i < _restingTriggers.Count; i++)
        {
            ColliderShape ts = _restingTriggers[i];
            JBoundingBox tb = ts.WorldBoundingBox;
            if (!BoxesTouch(all, tb)) continue;
            foreach (RigidBodyShape shape in body.Shapes)
                if (shape is ColliderShape { IsTrigger: false, DetectCollisions: true } os && BoxesTouch(os.WorldBoundingBox, tb))
                    TestTriggerPair(next, ts.Owner, ts, os);
        }
    }

    private void FindRestingTriggers(Dictionary<long, (Collider A, Collider B)> next, ColliderShape os, int pass)
    {
        if (os.IsTrigger || !os.DetectCollisions) return;
        JBoundingBox ob = os.WorldBoundingBox;
        for (int i = 0; i < _restingTriggers.Count; i++)
        {
            ColliderShape ts = _restingTriggers[i];
            if (BoxesTouch(ob, ts.WorldBoundingBox)) TestTriggerPair(next, ts.Owner, ts, os);
        }
    }

    private static bool BoxesTouch(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Notes a shape whose overlaps the next trigger pass must find afresh.</summary>
    private void MarkChanged(ColliderShape shape)
    {
        if (shape.ChangedAt == _triggerPass + 1) return;
        shape.ChangedAt = _triggerPass + 1;
        _changedShapes.Add(shape);
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        JBody ba = a.RigidBody!, bb = b.RigidBody!;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    // ---- Contacts ----

    // The bodies that may have contacts: every body a contact began on, until it has none. The rest of the
    // valley (markers, resting props) is never asked.
    private readonly List<Rigidbody> _contactBodies = new();
    private readonly Action<Arbiter> _onBeginCollide;

    private void OnBeginCollide(Arbiter arb)
    {
        NoteContact(arb.Body1);
        NoteContact(arb.Body2);
    }

    private void NoteContact(JBody body)
    {
        if (body.Tag is not Rigidbody rb) return;
        // Contacts may begin on Jitter's worker threads when the step is multithreaded.
        lock (_contactBodies)
        {
            if (rb.InContactList) return;
            rb.InContactList = true;
            _contactBodies.Add(rb);
        }
    }

    private void DetectCollisions()
    {
        Dictionary<long, CollisionPair> next = _collisionPairsNext;
        next.Clear();
        SortByOrder(_contactBodies);
        int kept = 0;
        for (int i = 0; i < _contactBodies.Count; i++)
        {
            Rigidbody rb = _contactBodies[i];
            JBody? body = rb.Body;
            if (body == null || body.Contacts.Count == 0)
            {
                rb.InContactList = false;
                continue;
            }
            _contactBodies[kept++] = rb;
            foreach (Arbiter arb in body.Contacts)
            {
                ref ContactData d = ref arb.Handle.Data;
                if ((d.UsageMask & 0xFu) == 0) continue;
                if (!_shapeById.TryGetValue(d.Key.Key1, out ColliderShape? s1) || !_shapeById.TryGetValue(d.Key.Key2, out ColliderShape? s2)) continue;
                Collider c1 = s1.Owner, c2 = s2.Owner;
                long key = PairKey(c1.Id, c2.Id);
                if (next.ContainsKey(key)) continue;
                bool fresh = !_collisionPairs.TryGetValue(key, out CollisionPair? pair);
                if (fresh)
                {
                    pair = _pairPool.Count > 0 ? _pairPool.Pop() : new CollisionPair();
                    pair.A = c1.Id < c2.Id ? c1 : c2;
                    pair.B = c1.Id < c2.Id ? c2 : c1;
                    pair.ForA.Collider = pair.B;
                    pair.ForB.Collider = pair.A;
                }
                FillContacts(pair!, ref d, arb.Body1, arb.Body2, s1, fresh);
                next[key] = pair!;
            }
        }
        _contactBodies.RemoveRange(kept, _contactBodies.Count - kept);

        _keys.Clear();
        foreach (long k in _collisionPairs.Keys)
            if (!next.ContainsKey(k)) _keys.Add(k);
        _keys.Sort();
        foreach (long k in _keys)
        {
            CollisionPair p = _collisionPairs[k];
            p.ForA.ContactCount = 0;
            p.ForB.ContactCount = 0;
            Queue(EventKind.CollisionExit, p.A, p.B, p);
            _pairsToRecycle.Add(p);
        }
        _keys.Clear();
        foreach (long k in next.Keys) _keys.Add(k);
        _keys.Sort();
        foreach (long k in _keys)
        {
            CollisionPair p = next[k];
            Queue(_collisionPairs.ContainsKey(k) ? EventKind.CollisionStay : EventKind.CollisionEnter, p.A, p.B, p);
        }
        _keys.Clear();
        _collisionPairsNext = _collisionPairs;
        _collisionPairs = next;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        if (i == 0) return ref d.Contact0;
        if (i == 1) return ref d.Contact1;
        if (i == 2) return ref d.Contact2;
        return ref d.Contact3;
    }

    /// <summary>Fills both views of a pair. Jitter's normal points from body 1 towards body 2; each view gets it
    /// pointing from the other collider towards its own. A new contact reports the velocities from before the
    /// step (the approach), a continuing one the current ones.</summary>
    private static void FillContacts(CollisionPair pair, ref ContactData d, JBody body1, JBody body2, ColliderShape shape1, bool fresh)
    {
        bool aIsBody1 = pair.A == shape1.Owner;
        Vector3 p1 = PhysicsConvert.ToNumerics(body1.Position), p2 = PhysicsConvert.ToNumerics(body2.Position);
        BodyVelocity(body1, fresh, out Vector3 v1, out Vector3 w1);
        BodyVelocity(body2, fresh, out Vector3 v2, out Vector3 w2);
        int n = 0;
        Vector3 impulse = Vector3.Zero, relSum = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((d.UsageMask & (1u << i)) == 0) continue;
            ref ContactData.Contact c = ref ContactAt(ref d, i);
            Vector3 w1p = p1 + PhysicsConvert.ToNumerics(c.RelativePosition1);
            Vector3 w2p = p2 + PhysicsConvert.ToNumerics(c.RelativePosition2);
            Vector3 normal = PhysicsConvert.ToNumerics(c.Normal);
            Vector3 point = (w1p + w2p) * 0.5f;
            float separation = Vector3.Dot(w2p - w1p, normal);
            Vector3 vel1 = v1 + Vector3.Cross(w1, w1p - p1);
            Vector3 vel2 = v2 + Vector3.Cross(w2, w2p - p2);
            relSum += vel2 - vel1;
            impulse += normal * c.Impulse;
            Collider col1 = aIsBody1 ? pair.A : pair.B, col2 = aIsBody1 ? pair.B : pair.A;
            var seen1 = new ContactPoint { Point = point, Normal = -normal, Separation = separation, ThisCollider = col1, OtherCollider = col2 };
            var seen2 = new ContactPoint { Point = point, Normal = normal, Separation = separation, ThisCollider = col2, OtherCollider = col1 };
            (aIsBody1 ? pair.ForA : pair.ForB).SetContact(n, seen1);
            (aIsBody1 ? pair.ForB : pair.ForA).SetContact(n, seen2);
            n++;
        }
        // relSum is body 2 relative to body 1, i.e. what body 1 sees coming at it.
        Vector3 rel = n > 0 ? relSum / n : Vector3.Zero;
        Collision view1 = aIsBody1 ? pair.ForA : pair.ForB, view2 = aIsBody1 ? pair.ForB : pair.ForA;
        view1.ContactCount = n;
        view2.ContactCount = n;
        view1.RelativeVelocity = rel;
        view2.RelativeVelocity = -rel;
        // A positive normal impulse pushes body 2 along the normal and body 1 against it.
        view1.Impulse = -impulse;
        view2.Impulse = impulse;
    }

    private static void BodyVelocity(JBody b, bool beforeStep, out Vector3 v, out Vector3 w)
    {
        if (b.Tag is Rigidbody rb)
        {
            if (beforeStep)
            {
                v = rb.PreStepVelocity;
                w = rb.PreStepAngularVelocity;
            }
            else
            {
                v = PhysicsConvert.ToNumerics(b.Velocity);
                w = PhysicsConvert.ToNumerics(b.AngularVelocity);
            }
            return;
        }
        v = Vector3.Zero;
        w = Vector3.Zero;
    }

    // ---- Delivery ----

    /// <summary>Delivers the queued reports in the order they were found: exits first, then enters and stays, each
    /// sorted by collider ids. Handlers may add and remove anything; reports they cause join the end of the queue.</summary>
    internal void DispatchEvents()
    {
        if (_events.Count == 0 || _dispatching) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent e = _events[i];
                Deliver(e.Kind, e.A1, e.B, e.Pair?.ForA);
                if (e.A2 != null) Deliver(e.Kind, e.A2, e.B, e.Pair?.ForA);
                Deliver(e.Kind, e.B1, e.A, e.Pair?.ForB);
                if (e.B2 != null) Deliver(e.Kind, e.B2, e.A, e.Pair?.ForB);
            }
        }
        finally
        {
            _events.Clear();
            foreach (CollisionPair p in _pairsToRecycle)
            {
                p.A = null!;
                p.B = null!;
                p.ForA.Collider = null!;
                p.ForB.Collider = null!;
                _pairPool.Push(p);
            }
            _pairsToRecycle.Clear();
            _dispatching = false;
        }
    }

    /// <summary>As in the engine the game was written for, physics reports reach every behaviour on an active
    /// object, enabled or not, so a disabled script can switch itself on from a trigger.</summary>
    private void Deliver(EventKind kind, GameObject receiver, Collider other, Collision? view)
    {
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
        _receivers.Clear();
        List<Component> components = receiver.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b._awoken && !b._destroyed) _receivers.Add(b);
        for (int i = 0; i < _receivers.Count; i++)
        {
            Behaviour b = _receivers[i];
            if (b._destroyed || !receiver.ActiveInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.SendTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.SendTriggerStay(other); break;
                    case EventKind.TriggerExit: b.SendTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.SendCollisionEnter(view!); break;
                    case EventKind.CollisionStay: b.SendCollisionStay(view!); break;
                    case EventKind.CollisionExit: b.SendCollisionExit(view!); break;
                }
            }
            catch (Exception ex) when (!_engine.Options.RethrowExceptions)
            {
                _engine.LogException(b, ex);
            }
        }
        _receivers.Clear();
    }
}
