using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.PhysicsTests;

public class TerrainColliderTests
{
    /// <summary>A 20 m × 20 m ramp in 2 m cells rising 0.25 m per metre towards +X, origin at (-10, 0, -10).</summary>
    private static float RampHeight(float x) => 0.25f * (x + 10f);

    private static Mesh Ramp()
    {
        // Eleven samples a side make ten 2 m cells, so x runs from -10 to 10 and the height from 0
        // to 5.
        const int n = 11;
        var h = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) h[z * n + x] = RampHeight(-10f + x * 2f);
        return Mesh.Heightfield(h, n, n, 2f, new Vector3(-10, 0, -10));
    }

    private static (TestWorld w, MeshCollider c) World(Vector3? at = null)
    {
        MeshCollider c = null!;
        var w = new TestWorld().Load(() =>
        {
            // Layer 6 is what the `1 << 6` row of `Rays` must hit and the `1 << 7` row must miss.
            var go = new GameObject("Ramp") { Layer = 6 };
            if (at != null) go.Transform.Position = at.Value;
            c = go.AddComponent<MeshCollider>();
            c.Mesh = Ramp();
        });
        w.Frame();
        return (w, c);
    }

    public static TheoryData<float, float, int, bool> Rays => new()
    {
        // x, z, layer mask, expect a hit
        { 0f, 0f, Physics.DefaultRaycastLayers, true },
        { -9.5f, 9.5f, Physics.DefaultRaycastLayers, true },
        { 7.3f, -3.1f, 1 << 6, true },
        { 3f, 3f, 1 << 7, false },
        { 12f, 0f, Physics.DefaultRaycastLayers, false },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_from_above_hit_the_surface_on_its_layer(float x, float z, int mask, bool expectHit)
    {
        var (_, c) = World();
        // From y 50 a 100 m ray ends at y -50, well past the ramp, so a miss can only come from
        // the mask or from x and z.
        bool hit = Physics.Raycast(new Vector3(x, 50, z), Vec.Down, out RaycastHit h, 100f, mask);
        Assert.Equal(expectHit, hit);
        if (!hit) return;
        Assert.Same(c, h.Collider);
        Assert.Equal(RampHeight(x), h.Point.Y, 3);
        // The ramp's normal leans back against the slope.
        Assert.True(h.Normal.Y > 0.95f && h.Normal.X < -0.2f, $"normal {h.Normal}");
        Assert.Equal(2 * 10 * 10, c.TriangleCount);
    }

    [Fact]
    public void Moving_or_disabling_the_object_moves_or_removes_every_triangle()
    {
        var (w, c) = World(new Vector3(100, 0, 0));
        // The ramp now spans x 90 to 110, so world x 108 is local x 8, where the height is 0.25 *
        // 18 = 4.5.
        Assert.True(Physics.Raycast(new Vector3(108, 50, 8), Vec.Down, out RaycastHit h, 100f));
        Assert.Equal(RampHeight(8), h.Point.Y, 3);
        Assert.False(Physics.Raycast(new Vector3(8, 50, 8), Vec.Down, out _, 100f));

        // This replaces the offset of 100 rather than adding to it: the ramp is back around the
        // origin, 1 m higher.
        c.Transform.Position = new Vector3(0, 1, 0);
        w.Frame();
        Assert.True(Physics.Raycast(new Vector3(8, 50, 8), Vec.Down, out h, 100f));
        Assert.Equal(RampHeight(8) + 1f, h.Point.Y, 3);
        Bounds b = c.Bounds;
        // Jitter pads bounding boxes by a centimetre.
        Assert.Equal(-10f, b.Min.X, 1);
        Assert.Equal(RampHeight(10) + 1f, b.Max.Y, 1);

        c.Enabled = false;
        w.Frame();
        Assert.False(Physics.Raycast(new Vector3(8, 50, 8), Vec.Down, out _, 100f));
        // A second point far from the first lands on another triangle, so one leftover triangle is
        // less likely to go unnoticed.
        Assert.False(Physics.Raycast(new Vector3(-8, 50, -8), Vec.Down, out _, 100f));
    }

    [Theory]
    [InlineData(-5f, 0.5f)]
    [InlineData(5f, 0.5f)]
    public void A_dropped_box_comes_to_rest_on_the_triangles(float x, float halfSize)
    {
        var (w, _) = World();
        GameObject crate = Make.Box("Crate", new Vector3(x, 8, 0), new Vector3(2 * halfSize));
        Rigidbody rb = Make.Body(crate, mass: 50f);
        rb.Drag = 2f;
        rb.AngularDrag = 2f;
        w.Frames(300);
        // Height is read under the box's final x, since it may have crept. Lying flush on this
        // slope, a half size of 0.5 puts the centre about 0.515 above the surface, inside the
        // range of 0.4 to 0.8.
        float ground = RampHeight(crate.Transform.Position.X);
        // Resting (or creeping) on the slope, neither sunk in nor fallen through.
        Assert.InRange(crate.Transform.Position.Y - ground, halfSize * 0.8f, halfSize * 1.6f);
        // `RampHeight` goes on falling beyond the mesh's edge, so the range check alone doesn't
        // prove the box is still on the ramp.
        Assert.True(crate.Transform.Position.Y > 0.2f);
    }

    [Fact]
    public void A_mesh_with_nothing_to_collide_with_stands_in_as_a_tiny_box_and_says_so_once()
    {
        // Three points on one line span no area, so this mesh has a triangle but no surface.
        var flat = new Mesh([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], [0, 1, 2], name: "line");
        var w = new TestWorld().Load(() =>
        {
            new GameObject("Empty").AddComponent<MeshCollider>().Mesh = new Mesh("nothing");
            new GameObject("Line").AddComponent<MeshCollider>().Mesh = flat;
            new GameObject("Pending").AddComponent<MeshCollider>(); // a mesh comes later: no word
        });
        // Several frames run so that a warning repeated per frame would push the count above two.
        w.Frames(3);
        var warnings = w.Engine.Log.Lines.Where(l => l.Contains("MeshCollider")).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, l => l.Contains("'Empty'") && l.Contains("no triangles") && l.Contains("1 mm box"));
        Assert.Contains(warnings, l => l.Contains("'Line'") && l.Contains("degenerate"));
    }
}
