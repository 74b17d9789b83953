using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TimberHaul.Engine;

/// <summary>Solid triangle geometry from a <see cref="Engine.Mesh"/>: terrain, road decks, ramps. Meant for static
/// scenery (no <see cref="Rigidbody"/>): triangles have no volume, so under a body they add no mass. Rays hit a
/// triangle from its front side (the side the mesh's winding faces); never a trigger.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _meshVersion = -1;
    private RigidBodyShape[]? _pending;

    /// <summary>The triangles to collide with, in the object's local space (scaled by its transform). Editing the
    /// mesh later takes effect when it is assigned again.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value) && (value == null || value.Version == _meshVersion)) return;
            _mesh = value;
            _meshVersion = value?.Version ?? -1;
            MarkGeometryDirty();
        }
    }

    /// <summary>How many triangle shapes the physics world holds for this collider.</summary>
    public int TriangleCount => Shape == null || _mesh == null || _mesh.TriangleCount == 0 ? 0 : 1 + (ExtraShapes?.Length ?? 0);

    internal override bool CanBeTrigger => false;

    internal override int ContentVersion => _mesh?.Version ?? -1;

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        _pending = null;
        Mesh? mesh = _mesh;
        // Nothing to collide with yet: a point-sized box stands in until a mesh is assigned.
        if (mesh == null) return new BoxShape(1e-3f);
        if (mesh.TriangleCount == 0) return Placeholder(mesh, "has no triangles");
        Vector3[] v = mesh.Vertices;
        var verts = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++) verts[i] = PhysicsConvert.ToJ(v[i] * scale);
        TriangleMesh tm;
        try { tm = new TriangleMesh(verts, mesh.Indices, ignoreDegenerated: true); }
        catch (TriangleMesh.DegenerateTriangleException) { return Placeholder(mesh, "has only degenerate triangles"); }
        int n = tm.Indices.Length;
        if (n == 0) return Placeholder(mesh, "has only degenerate triangles");
        if (n > 1)
        {
            _pending = new RigidBodyShape[n - 1];
            for (int i = 1; i < n; i++) _pending[i - 1] = new TriangleShape(tm, i);
        }
        return new TriangleShape(tm, 0);
    }

    private Mesh? _reported;

    /// <summary>A mesh was given but holds nothing to collide with: the point-sized box stands in, and the log says
    /// so once for that mesh, since the object will fall through or be walked through without it.</summary>
    private BoxShape Placeholder(Mesh mesh, string why)
    {
        if (!ReferenceEquals(_reported, mesh))
        {
            _reported = mesh;
            Log log = GameObject?.Engine?.Log ?? Log.Fallback;
            log.Warning($"MeshCollider on '{GameObject?.Name}': its mesh {why}; it collides as a 1 mm box instead.");
        }
        return new BoxShape(1e-3f);
    }

    internal override RigidBodyShape[]? TakeExtraShapes()
    {
        RigidBodyShape[]? p = _pending;
        _pending = null;
        return p;
    }
}
