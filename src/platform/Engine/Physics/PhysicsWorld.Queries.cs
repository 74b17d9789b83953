/*
 * Answers ray, sphere sweep and sphere overlap queries from Jitter's dynamic tree. A query first
 * checks its input, then stores its filter settings in the _q fields, which the filter callbacks
 * read while the tree is walked. Hits gather in buffers shared by the whole world and are copied
 * out or counted before the public method returns. Because of this shared state, one query must
 * finish before another starts, and queries must not run on several threads at once.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TimberHaul.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The filters are held as delegates so that a query can pass them to the tree without
    /// allocating new ones.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPostNearest;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPostNearest;
    private readonly Comparison<RaycastHit> _hitComparison;
    private readonly List<RaycastHit> _hitBuffer = new();
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    /// <summary>
    /// One sphere serves all overlap queries; CollectSphere sets its radius each time before
    /// testing.
    /// </summary>
    private readonly SphereShape _querySphere = new(1f);
    private RaycastHit[] _allHits = new RaycastHit[16];
    private int _qMask;
    private bool _qTriggers;
    private JBody? _qIgnore;
    /// <summary>
    /// _qDir has unit length, which is what lets Jitter's lambda be used directly as a distance.
    /// </summary>
    private Vector3 _qOrigin, _qDir;

    /// <summary>Longest ray Jitter is asked to trace; play stays within about 2 km of the origin.</summary>
    private const float MaxRayLength = 1e5f;

    /// <summary>
    /// Sets what Accept reads, so it must run before the tree is queried. An ignored body that is
    /// null, or has no Jitter body yet, leaves _qIgnore null and excludes nothing.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction q, Rigidbody? ignore)
    {
        _qMask = layerMask;
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _qIgnore = ignore?.Body;
    }

    // A collider's shapes made ahead (see AttachAhead) are in the tree before it joins the scene: not hit until then.
    private bool Accept(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s
        && s.Owner.Registered
        && (_qMask & (1 << s.Layer)) != 0
        && (_qTriggers || !s.IsTrigger)
        && (_qIgnore == null || s.RigidBody != _qIgnore);

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);

    // A ray starting inside a shape reports lambda 0 and a zero normal; such shapes are not hit, as game code expects.
    private static bool RayPostNearest(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 1e-12f;

    /// <summary>
    /// Records the hit and then refuses it. An accepted hit would become the nearest so far and cut
    /// off those behind it, while a refused one lets the walk go on to the ray's full length.
    /// </summary>
    private bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (r.Normal.LengthSquared() > 1e-12f && r.Entity is ColliderShape s)
            _hitBuffer.Add(MakeHit(s, r.Lambda, r.Normal));
        return false;
    }

    /// <summary>
    /// Turns a ray hit into world values. From origin (0, 1, 0) with direction (0, 0, 2), _qDir is
    /// (0, 0, 1), so a lambda of 5 gives distance 5 and point (0, 1, 5). A normal too short to
    /// normalise is replaced by one facing back along the ray.
    /// </summary>
    private RaycastHit MakeHit(ColliderShape s, float lambda, JVector normal)
    {
        Vector3 n = PhysicsConvert.ToNumerics(normal);
        float len = n.Length();
        return new RaycastHit
        {
            Collider = s.Owner,
            Distance = lambda,
            Point = _qOrigin + _qDir * lambda,
            Normal = len > 1e-6f ? n / len : -_qDir,
        };
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, ref float maxDistance)
    {
        // Comes before _world is read, so the check and the query both see the state after the
        // join.
        if (_ahead != null) JoinAhead();
        if (_world == null) return false;
        float len = direction.Length();
        // The negated comparison also refuses NaN, which a plain "len <= 1e-8f" would let through.
        // Summing the origin's parts tests all three at once, since one NaN or infinity makes the
        // sum non-finite.
        if (!(len > 1e-8f) || !float.IsFinite(len) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (!(maxDistance > 0f)) return false;
        // Turns the default of positive infinity into a finite length for the tree.
        maxDistance = MathF.Min(maxDistance, MaxRayLength);
        _qOrigin = origin;
        _qDir = direction / len;
        return true;
    }

    /// <summary>The nearest hit along a ray. <paramref name="ignore"/> skips every collider of that body (a
    /// vehicle's own chassis under its wheel rays).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignore = null)
    {
        hit = default;
        if (!PrepareRay(origin, direction, ref maxDistance)) return false;
        BeginQuery(layerMask, queryTriggerInteraction, ignore);
        bool found = _world!.DynamicTree.RayCast(PhysicsConvert.ToJ(_qOrigin), PhysicsConvert.ToJ(_qDir), maxDistance,
            _rayPre, _rayPostNearest, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        // Drops the reference so that the world doesn't hold on to the body after the query.
        _qIgnore = null;
        if (!found || proxy is not ColliderShape s) return false;
        hit = MakeHit(s, lambda, normal);
        return true;
    }

    /// <summary>All hits along a ray, nearest first, written into <paramref name="results"/>; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignore = null)
    {
        int n = CollectAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ignore);
        // When the array is too short the farthest hits are lost: 5 hits into 3 slots keep the
        // nearest 3 and return 3. Slots past the count keep their old contents, so callers must go
        // by the returned number.
        int count = Math.Min(n, results.Length);
        _hitBuffer.CopyTo(0, results, 0, count);
        _hitBuffer.Clear();
        return count;
    }

    /// <summary>All hits along a ray, nearest first, in a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignore = null)
    {
        int n = CollectAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ignore);
        RaycastHit[] result = n == 0 ? [] : _hitBuffer.ToArray();
        _hitBuffer.Clear();
        return result;
    }

    /// <summary>All hits, nearest first, in a buffer owned by the world that the next query overwrites.</summary>
    public ReadOnlySpan<RaycastHit> RaycastAllShared(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignore = null)
    {
        int n = CollectAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ignore);
        // Grows to at least double and never shrinks: from 16 slots, 20 hits give 32 and 40 hits
        // give 40.
        if (_allHits.Length < n) _allHits = new RaycastHit[Math.Max(n, _allHits.Length * 2)];
        _hitBuffer.CopyTo(0, _allHits, 0, n);
        _hitBuffer.Clear();
        return new ReadOnlySpan<RaycastHit>(_allHits, 0, n);
    }

    /// <summary>
    /// Leaves the sorted hits in _hitBuffer for the caller to copy and clear. The buffer is emptied
    /// before the input check, so a refused ray leaves no hits from an earlier query.
    /// </summary>
    private int CollectAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, Rigidbody? ignore)
    {
        _hitBuffer.Clear();
        if (!PrepareRay(origin, direction, ref maxDistance)) return 0;
        BeginQuery(layerMask, q, ignore);
        _world!.DynamicTree.RayCast(PhysicsConvert.ToJ(_qOrigin), PhysicsConvert.ToJ(_qDir), maxDistance,
            _rayPre, _rayPostAll, out _, out _, out _);
        _qIgnore = null;
        // The tree reports shapes in the order it visits them, not by distance.
        _hitBuffer.Sort(_hitComparison);
        return _hitBuffer.Count;
    }

    // ---- Sphere queries ----

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);
    /// <summary>
    /// Refuses only a sweep with both zero distance and a zero normal. A hit further on is kept
    /// even without a usable normal, and SphereCast then supplies one.
    /// </summary>
    private static bool SweepPostNearest(DynamicTree.SweepCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 1e-12f;

    /// <summary>Sweeps a sphere along a ray; the nearest hit's distance is how far the sphere's centre travelled.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignore = null)
    {
        hit = default;
        // A zero, negative or NaN radius counts as no hit.
        if (!(radius > 0f) || !PrepareRay(origin, direction, ref maxDistance)) return false;
        BeginQuery(layerMask, queryTriggerInteraction, ignore);
        JVector o = PhysicsConvert.ToJ(_qOrigin), d = PhysicsConvert.ToJ(_qDir);
        bool found = _world!.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, _sweepPre, _sweepPostNearest,
            out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        _qIgnore = null;
        if (!found || proxy is not ColliderShape s) return false;
        Vector3 n = PhysicsConvert.ToNumerics(normal);
        float len = n.Length();
        // Point is taken from the sweep's contact, because origin plus direction times lambda is
        // the sphere's centre. A sphere of radius 0.5 sent from z = 0 at a wall at z = 10 has
        // distance 9.5, while the contact lies at z = 10.
        hit = new RaycastHit
        {
            Collider = s.Owner,
            Distance = lambda,
            Point = PhysicsConvert.ToNumerics(pointB),
            Normal = len > 1e-6f ? n / len : -_qDir,
        };
        return true;
    }

    /// <summary>Colliders overlapping a sphere, written into <paramref name="results"/> in collider order; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n = CollectSphere(center, radius, layerMask, queryTriggerInteraction);
        // If the array is too short, the colliders with the highest ids are left out.
        int count = Math.Min(n, results.Length);
        for (int i = 0; i < count; i++) results[i] = ((ColliderShape)_queryHits[i]).Owner;
        _queryHits.Clear();
        return count;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n = CollectSphere(center, radius, layerMask, queryTriggerInteraction);
        var result = new Collider[n];
        for (int i = 0; i < n; i++) result[i] = ((ColliderShape)_queryHits[i]).Owner;
        _queryHits.Clear();
        return result;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n = CollectSphere(center, radius, layerMask, queryTriggerInteraction);
        _queryHits.Clear();
        return n > 0;
    }

    /// <summary>
    /// Finds candidates by bounding box, then keeps those the exact test confirms. The result stays
    /// in _queryHits, and holds only ColliderShape entries, which the callers' casts rely on; each
    /// caller clears it after reading.
    /// </summary>
    private int CollectSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        _queryHits.Clear();
        if (_ahead != null) JoinAhead();
        if (_world == null || !(radius > 0f)) return 0;
        BeginQuery(layerMask, q, null);
        JVector c = PhysicsConvert.ToJ(center);
        // The box is wider than the sphere at its corners: with radius 2, a small shape at offset
        // (1.9, 1.9, 1.9) is inside the box but about 3.3 from the centre, so the exact test drops
        // it.
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        // This list is shared with the trigger pass and isn't cleared here first, so every user
        // has to leave it empty.
        _world.DynamicTree.Query(_overlapHits, box);
        _querySphere.Radius = radius;
        SphereShape sphere = _querySphere;
        JQuaternion identity = JQuaternion.Identity;
        for (int i = 0; i < _overlapHits.Count; i++)
        {
            // Must come before the cast, as it also rejects proxies that aren't a ColliderShape.
            if (!Accept(_overlapHits[i])) continue;
            var s = (ColliderShape)_overlapHits[i];
            JBody b = s.RigidBody!;
            JQuaternion ob = b.Orientation;
            JVector pb = b.Position;
            if (NarrowPhase.Overlap(in sphere, in s, in identity, in ob, in c, in pb)) _queryHits.Add(s);
        }
        _overlapHits.Clear();
        // Sorting by id makes the order independent of how the tree happens to be arranged.
        _queryHits.Sort(static (x, y) => ((ColliderShape)x).Owner.Id.CompareTo(((ColliderShape)y).Owner.Id));
        return _queryHits.Count;
    }
}
