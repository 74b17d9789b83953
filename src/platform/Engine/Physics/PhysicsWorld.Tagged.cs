using Jitter2.LinearMath;

namespace TimberHaul.Engine;

public sealed partial class PhysicsWorld
{
    // Colliders on objects that carry a tracked tag, kept as they join and leave the world. A ray that only cares
    // about those (traffic looking for vehicles) tests them alone instead of walking a tree of thousands of shapes.
    private readonly List<string> _trackedTags = new();
    private readonly List<Collider> _tagged = new();

    /// <summary>Keeps the colliders of objects tagged <paramref name="tag"/> at hand for <see cref="RaycastAllTagged"/>.</summary>
    public void TrackTag(string tag)
    {
        if (_trackedTags.Contains(tag)) return;
        _trackedTags.Add(tag);
        ForEachCollider(c => { if (c.Registered) RefreshTagged(c); });
    }

    public bool IsTagTracked(string tag) => _trackedTags.Contains(tag);

    private void RefreshTagged(Collider c)
    {
        bool want = c.Registered && _trackedTags.Contains(c.GameObject.Tag);
        if (want == c.InTagIndex) return;
        c.InTagIndex = want;
        if (want) _tagged.Add(c);
        else _tagged.Remove(c);
    }

    internal void OnTagChanged(GameObject go)
    {
        if (_trackedTags.Count == 0) return;
        List<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c) RefreshTagged(c);
    }

    /// <summary>All hits along a ray on colliders whose object carries a tracked tag, nearest first, in the shared
    /// buffer: the same hits <see cref="RaycastAllShared"/> would report for those colliders.</summary>
    public ReadOnlySpan<RaycastHit> RaycastAllTagged(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        _hitBuffer.Clear();
        if (PrepareRay(origin, direction, ref maxDistance))
        {
            BeginQuery(layerMask, queryTriggerInteraction, null);
            JVector o = PhysicsConvert.ToJ(_qOrigin), d = PhysicsConvert.ToJ(_qDir);
            for (int i = 0; i < _tagged.Count; i++)
            {
                Collider c = _tagged[i];
                if (c.Shape == null) continue;
                TestTagged(c.Shape, o, d, maxDistance);
                if (c.ExtraShapes != null)
                    foreach (ColliderShape x in c.ExtraShapes) TestTagged(x, o, d, maxDistance);
            }
            _hitBuffer.Sort(_hitComparison);
        }
        int n = _hitBuffer.Count;
        if (_allHits.Length < n) _allHits = new RaycastHit[Math.Max(n, _allHits.Length * 2)];
        _hitBuffer.CopyTo(0, _allHits, 0, n);
        _hitBuffer.Clear();
        return new ReadOnlySpan<RaycastHit>(_allHits, 0, n);
    }

    // As the tree's own ray walk tests a leaf: the same filter, the shape's own ray test, the same cut-off.
    private void TestTagged(ColliderShape s, in JVector origin, in JVector direction, float maxDistance)
    {
        if (!Accept(s) || !RayMayHit(s.WorldBoundingBox, origin, direction, maxDistance)) return;
        if (!s.RayCast(origin, direction, out JVector normal, out float lambda) || !(lambda < maxDistance)) return;
        if (normal.LengthSquared() > 1e-12f) _hitBuffer.Add(MakeHit(s, lambda, normal));
    }

    /// <summary>Slab test: whether the ray can meet the box within maxDistance (a cheap reject before the exact test).</summary>
    private static bool RayMayHit(in JBoundingBox box, in JVector o, in JVector d, float maxDistance)
    {
        float enter = 0f, exit = maxDistance;
        if (!Slab(o.X, d.X, box.Min.X, box.Max.X, ref enter, ref exit)) return false;
        if (!Slab(o.Y, d.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)) return false;
        return Slab(o.Z, d.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    private static bool Slab(float o, float d, float min, float max, ref float enter, ref float exit)
    {
        // A small margin keeps grazing hits the exact test would find.
        const float margin = 1e-3f;
        min -= margin;
        max += margin;
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }
}
