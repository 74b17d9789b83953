using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Collects quads and boxes into one mesh, so scenery made of many parts costs one draw. Every triangle
/// is turned to face its outward hint, so callers cannot get the winding wrong.</summary>
public sealed class MeshKit
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p);
        _n.Add(n);
        _uv.Add(uv);
        return _v.Count - 1;
    }

    public void Tri(int a, int b, int c, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
        _i.Add(a);
        _i.Add(b);
        _i.Add(c);
    }

    /// <summary>A flat quad (corners in order round its edge) facing <paramref name="n"/>, UVs given per corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        int i0 = Add(a, n, ua), i1 = Add(b, n, ub), i2 = Add(c, n, uc), i3 = Add(d, n, ud);
        Tri(i0, i1, i2, n);
        Tri(i0, i2, i3, n);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n) =>
        Quad(a, b, c, d, n, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));

    /// <summary>A quad lying on the ground, facing up, with its own (upward-tilted) normal.</summary>
    public void GroundQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Vector3 n = Vector3.Cross(b - a, d - a);
        if (n.Y < 0) n = -n;
        Quad(a, b, c, d, n.Normalized());
    }

    /// <summary>An axis-aligned box turned by <paramref name="rotation"/> about its centre; UVs in metres divided by
    /// <paramref name="uvTile"/> (0 gives 0..1 per face). Bottom face left out when <paramref name="bottom"/> is false.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion rotation, float uvTile = 0f, bool bottom = true)
    {
        Vector3 h = size * 0.5f;
        ReadOnlySpan<Vector3> axes = [Vec.Right, Vec.Left, Vec.Up, Vec.Down, Vec.Forward, Vec.Back];
        foreach (Vector3 n in axes)
        {
            if (!bottom && n.Y < -0.5f) continue;
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? new Vector3(0, 0, n.Y) : new Vector3(-n.Z, 0, n.X);
            Vector3 v = Vector3.Cross(n, u);
            float su = MathF.Abs(Vector3.Dot(u, size)), sv = MathF.Abs(Vector3.Dot(v, size));
            float tu = uvTile > 0 ? su / uvTile : 1f, tv = uvTile > 0 ? sv / uvTile : 1f;
            Vector3 c = n * h, du = u * h, dv = v * h;
            Vector3 R(Vector3 p) => centre + rotation.Rotate(p);
            Vector3 wn = rotation.Rotate(n);
            Quad(R(c - du - dv), R(c + du - dv), R(c + du + dv), R(c - du + dv), wn,
                new Vector2(0, tv), new Vector2(tu, tv), new Vector2(tu, 0), new Vector2(0, 0));
        }
    }

    public void Box(Vector3 centre, Vector3 size) => Box(centre, size, Quaternion.Identity);

    /// <summary>A prism roof: ridge along X, eaves on ±Z, gables at ±X.</summary>
    public void GableRoof(Vector3 baseCentre, float length, float depth, float rise, float overhang)
    {
        float hx = length * 0.5f + overhang, hz = depth * 0.5f + overhang;
        Vector3 o = baseCentre;
        Vector3 a = o + new Vector3(-hx, 0, -hz), b = o + new Vector3(hx, 0, -hz);
        Vector3 c = o + new Vector3(hx, 0, hz), d = o + new Vector3(-hx, 0, hz);
        Vector3 ra = o + new Vector3(-hx, rise, 0), rb = o + new Vector3(hx, rise, 0);
        Vector3 south = Vector3.Normalize(new Vector3(0, hz, -rise)), north = Vector3.Normalize(new Vector3(0, hz, rise));
        float slope = MathF.Sqrt(hz * hz + rise * rise);
        Quad(a, b, rb, ra, south, new Vector2(0, slope / 3f), new Vector2(length / 3f, slope / 3f), new Vector2(length / 3f, 0), new Vector2(0, 0));
        Quad(d, c, rb, ra, north, new Vector2(0, slope / 3f), new Vector2(length / 3f, slope / 3f), new Vector2(length / 3f, 0), new Vector2(0, 0));
        // Gable ends sit flush with the walls, not the overhang.
        float wx = length * 0.5f, wz = depth * 0.5f;
        foreach (float sx in new[] { -1f, 1f })
        {
            int i0 = Add(o + new Vector3(sx * wx, 0, -wz), new Vector3(sx, 0, 0), new Vector2(0, 1));
            int i1 = Add(o + new Vector3(sx * wx, 0, wz), new Vector3(sx, 0, 0), new Vector2(1, 1));
            int i2 = Add(o + new Vector3(sx * wx, rise * (1f - overhang / hz), 0), new Vector3(sx, 0, 0), new Vector2(0.5f, 0));
            Tri(i0, i1, i2, new Vector3(sx, 0, 0));
        }
        // Undersides of the eaves, so the roof does not look hollow from below.
        Quad(a, b, c, d, Vec.Down);
    }

    /// <summary>Copies a whole mesh in, moved by <paramref name="offset"/>.</summary>
    public void Append(Mesh m, Vector3 offset = default)
    {
        int b = _v.Count;
        foreach (Vector3 p in m.Vertices) _v.Add(p + offset);
        _n.AddRange(m.Normals);
        _uv.AddRange(m.Uvs);
        foreach (int i in m.Indices) _i.Add(b + i);
    }

    public Mesh Build(string name) => new(_v.ToArray(), _i.ToArray(), _n.ToArray(), _uv.ToArray(), name);
}
