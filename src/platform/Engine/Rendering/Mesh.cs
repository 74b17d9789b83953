namespace TimberHaul.Engine;

/// <summary>
/// Triangle geometry in the engine's own space (left-handed, Y up). Front faces follow the engine's winding:
/// for a triangle (a, b, c) the vector cross(b - a, c - a) points out of the surface, which is clockwise seen
/// from the front in a left-handed view. The backend converts once at upload; bump <see cref="Version"/>
/// (through <see cref="MarkChanged"/> or <see cref="SetData"/>) after editing the arrays so it uploads again.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[] _indices = [];

    public Mesh(string name = "mesh") { Name = name; }

    /// <summary>Builds a mesh from arrays; missing normals are computed from the faces, missing UVs are zero.</summary>
    public Mesh(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, string name = "mesh")
    {
        Name = name;
        SetData(vertices, indices, normals, uvs);
    }

    public string Name { get; set; }
    public Vector3[] Vertices => _vertices;
    public Vector3[] Normals => _normals;
    public Vector2[] Uvs => _uvs;
    public int[] Indices => _indices;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("One UV per vertex.", nameof(uvs));
        _vertices = vertices;
        _indices = indices;
        _uvs = uvs ?? new Vector2[vertices.Length];
        if (normals != null) _normals = normals;
        else
        {
            _normals = new Vector3[vertices.Length];
            RecalculateNormalsInPlace();
        }
        MarkChanged();
    }

    /// <summary>Call after editing the arrays in place (a terrain brush, a deforming road).</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        RecalculateNormalsInPlace();
        Version++;
    }

    private void RecalculateNormalsInPlace()
    {
        Array.Clear(_normals);
        for (int t = 0; t < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            // Unnormalised, so larger faces weigh more.
            Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (int i = 0; i < _normals.Length; i++)
        {
            Vector3 n = _normals[i].Normalized();
            _normals[i] = n == Vector3.Zero ? Vec.Up : n;
        }
    }

    private void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>Collects vertices and triangles for the mesh factories; every triangle is oriented against an
/// outward hint so the factories cannot get the winding wrong.</summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> V = new();
    public readonly List<Vector3> N = new();
    public readonly List<Vector2> T = new();
    public readonly List<int> I = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        V.Add(p);
        N.Add(n);
        T.Add(uv);
        return V.Count - 1;
    }

    /// <summary>Adds a triangle whose front faces along <paramref name="outward"/>.</summary>
    public void Tri(int a, int b, int c, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
        I.Add(a);
        I.Add(b);
        I.Add(c);
    }

    /// <summary>Triangle facing along its own vertex normals (smooth surfaces).</summary>
    public void Tri(int a, int b, int c) => Tri(a, b, c, N[a] + N[b] + N[c]);

    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Tri(a, b, c, outward);
        Tri(a, c, d, outward);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    public Mesh Build(string name) => new(V.ToArray(), I.ToArray(), N.ToArray(), T.ToArray(), name);
}
