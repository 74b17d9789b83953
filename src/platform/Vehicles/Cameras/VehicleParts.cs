using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>What belongs to a watched vehicle, as its cameras see it: every object under it (crane, tow arm, a log
/// held in the grapple) and every body jointed to it with what hangs under that body (the trailer, a towed car).
/// Camera rays look past all of it, and no camera may come to rest inside any of it.</summary>
public sealed class VehicleParts
{
    /// <summary>Frames between refreshes of the drawn parts: joints come and go seldom (hitching, unhitching).</summary>
    private const int RefreshFrames = 20;

    private Transform? _vehicle;
    private Rigidbody? _body;
    private readonly List<Rigidbody> _joined = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _scratch = new();
    private int _refreshIn;

    public Transform? Vehicle => _vehicle;
    public Rigidbody? Body => _body;

    public void Track(Transform? vehicle)
    {
        if (vehicle == _vehicle) return;
        _vehicle = vehicle;
        _body = vehicle?.GameObject.GetComponentInParent<Rigidbody>();
        _refreshIn = 0;
    }

    /// <summary>True when the collider is the vehicle's own or belongs to a body jointed to it.</summary>
    public bool Owns(Collider c)
    {
        if (_vehicle == null) return false;
        if (c.Transform.IsChildOf(_vehicle)) return true;
        Rigidbody? rb = c.AttachedRigidbody;
        if (rb == null || _body == null) return false;
        if (rb == _body) return true;
        RefreshJoined();
        return _joined.Contains(rb);
    }

    /// <summary>The nearest hit on something that stays put (walls, buildings, trees, the ground), looking past the
    /// vehicle's parts. Free bodies (a log on the ground, a traffic car) come and go: pulling a camera in front of
    /// them would make it jump.</summary>
    public float? NearestFixedObstacle(Vector3 from, Vector3 dir, float length)
    {
        ReadOnlySpan<RaycastHit> hits = EngineCore.Current.Physics.RaycastAllShared(from, dir, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float? nearest = null;
        for (int i = 0; i < hits.Length; i++)
        {
            Collider c = hits[i].Collider;
            Rigidbody? rb = c.AttachedRigidbody;
            if (rb != null && !rb.IsKinematic) continue;
            if (Owns(c)) continue;
            if (nearest == null || hits[i].Distance < nearest) nearest = hits[i].Distance;
        }
        return nearest;
    }

    /// <summary>True when the point lies within <paramref name="margin"/> of a drawn part of the vehicle (its
    /// oriented box).</summary>
    public bool Contains(Vector3 point, float margin)
    {
        Refresh();
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            if (!r.IsAlive || !r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            if (InsideBox(r, point, margin)) return true;
        }
        return false;
    }

    /// <summary>The highest top of the drawn parts whose footprint (grown by the margin) holds the point.</summary>
    public float TopAbove(Vector3 point, float margin)
    {
        Refresh();
        float top = float.NegativeInfinity;
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            if (!r.IsAlive || !r.Enabled || !r.GameObject.ActiveInHierarchy || r.Mesh == null) continue;
            Transform t = r.Transform;
            Vector3 local = Quaternion.Inverse(t.Rotation).Rotate(point - t.Position);
            Vector3 scale = t.LossyScale;
            Bounds b = r.Mesh.Bounds;
            Vector3 c = b.Center * scale, e = Abs(b.Extents * scale) + new Vector3(margin);
            if (MathF.Abs(local.X - c.X) > e.X || MathF.Abs(local.Z - c.Z) > e.Z) continue;
            top = MathF.Max(top, WorldTop(t, c, e - new Vector3(margin)));
        }
        return top;
    }

    /// <summary>Whether a point is within <paramref name="margin"/> of a renderer's mesh box, in the renderer's own
    /// frame.</summary>
    public static bool InsideBox(MeshRenderer r, Vector3 point, float margin)
    {
        if (r.Mesh == null) return false;
        Transform t = r.Transform;
        Vector3 offset = point - t.Position;
        Vector3 scale = t.LossyScale;
        Bounds b = r.Mesh.Bounds;
        Vector3 c = b.Center * scale, e = Abs(b.Extents * scale) + new Vector3(margin);
        // Farther than the box's corners can reach: outside, without turning the point into the box's frame.
        float reach = c.Length() + e.Length();
        if (offset.LengthSquared() > reach * reach) return false;
        Vector3 local = Quaternion.Inverse(t.Rotation).Rotate(offset);
        Vector3 d = local - c;
        return MathF.Abs(d.X) <= e.X && MathF.Abs(d.Y) <= e.Y && MathF.Abs(d.Z) <= e.Z;
    }

    private static float WorldTop(Transform t, Vector3 centre, Vector3 extents)
    {
        float top = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -extents.X : extents.X, (i & 2) == 0 ? -extents.Y : extents.Y, (i & 4) == 0 ? -extents.Z : extents.Z);
            top = MathF.Max(top, (t.Position + t.Rotation.Rotate(centre + corner)).Y);
        }
        return top;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private long _joinedFrame = -1;

    private void RefreshJoined()
    {
        long frame = Time.FrameCount;
        if (_joinedFrame == frame || _body == null) return;
        _joinedFrame = frame;
        EngineCore.Current.Physics.GetJoinedBodies(_body, _joined);
    }

    private void Refresh()
    {
        if (_refreshIn-- > 0) return;
        _refreshIn = RefreshFrames;
        _renderers.Clear();
        if (_vehicle == null) return;
        _vehicle.GameObject.GetComponentsInChildren(_renderers);
        if (_body == null) return;
        RefreshJoined();
        for (int i = 0; i < _joined.Count; i++)
        {
            _joined[i].GameObject.GetComponentsInChildren(_scratch);
            _renderers.AddRange(_scratch);
        }
    }
}
