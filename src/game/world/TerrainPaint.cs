/*
 * Bakes the ground's colour map on the CPU: Bake walks a square grid of texels and asks ColourAt
 * for the colour at each one's world position. ColourAt starts from grass and blends one layer
 * after another over it, so later layers cover earlier ones and their order matters. Noise, built
 * on Hash, breaks up tints and borders; it depends on position alone, so the same layout gives the
 * same picture. ValleyEdge also places and sizes its pines with it, so changing it moves them.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The colours of the valley floor, baked into one texture: grass varied by soft noise, drier on the
/// heights, bare earth on steep slopes, mud and silt in the river channel, needles under the forests, gravel in
/// the yard, striped meadows, paving in town and worn shoulders beside the roads.</summary>
public static class TerrainPaint
{
    private static readonly Vector3 GrassA = new(0.34f, 0.47f, 0.21f);
    private static readonly Vector3 GrassB = new(0.26f, 0.39f, 0.17f);
    private static readonly Vector3 Dry = new(0.55f, 0.54f, 0.31f);
    private static readonly Vector3 Earth = new(0.46f, 0.38f, 0.26f);
    private static readonly Vector3 Mud = new(0.45f, 0.39f, 0.29f);
    private static readonly Vector3 Silt = new(0.28f, 0.27f, 0.21f);
    private static readonly Vector3 Needles = new(0.29f, 0.32f, 0.17f);
    private static readonly Vector3 Gravel = new(0.56f, 0.53f, 0.48f);
    private static readonly Vector3 MeadowA = new(0.38f, 0.53f, 0.22f);
    private static readonly Vector3 MeadowB = new(0.35f, 0.50f, 0.21f);
    private static readonly Vector3 Paving = new(0.60f, 0.59f, 0.56f);
    private static readonly Vector3 Shoulder = new(0.50f, 0.46f, 0.36f);

    public static byte[] Bake(int size, float min, float worldSize)
    {
        // Four bytes a texel: red, green, blue and opaque alpha. Rows run in parallel without a
        // lock because each writes just its own slice of the array, so ColourAt must stay free of
        // shared writes.
        var px = new byte[size * size * 4];
        float texel = worldSize / size;
        Parallel.For(0, size, row =>
        {
            // Half a texel in, to sample the texel's centre: with min -100 and 2 m texels, row 0
            // reads z = -99.
            float z = min + (row + 0.5f) * texel;
            for (int col = 0; col < size; col++)
            {
                float x = min + (col + 0.5f) * texel;
                Vector3 c = ColourAt(x, z);
                int k = (row * size + col) * 4;
                px[k] = ToByte(c.X);
                px[k + 1] = ToByte(c.Y);
                px[k + 2] = ToByte(c.Z);
                px[k + 3] = 255;
            }
        });
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static Vector3 ColourAt(float x, float z)
    {
        float n1 = Noise(x / 47f, z / 47f), n2 = Noise(x / 11f + 31.7f, z / 11f - 12.3f), n3 = Noise(x / 3.7f - 5.1f, z / 3.7f + 8.9f);
        float variation = 0.55f * n1 + 0.3f * n2 + 0.15f * n3;
        Vector3 c = Vector3.Lerp(GrassA, GrassB, variation);
        // Sun-dried patches here and there.
        float patch = 0.55f * Noise(x / 37f - 40.2f, z / 29f + 17.9f) + 0.3f * Noise(x / 13f + 3.3f, z / 17f - 9.1f) + 0.15f * n3;
        c = Vector3.Lerp(c, Dry, Mathf.Clamp01((patch - 0.6f) / 0.15f) * 0.3f);

        float h = WorldLayout.TerrainHeightAt(x, z);
        Vector3 normal = Terrain.NormalAt(x, z);
        // Rise over run from a unit normal, sine over cosine: a normal.Y of 0.8 gives 0.6 / 0.8 =
        // 0.75. The 0.1 floor keeps a near-vertical face from dividing by zero.
        float slope = MathF.Sqrt(MathF.Max(0f, 1f - normal.Y * normal.Y)) / MathF.Max(normal.Y, 0.1f);
        if (h > 6f) c = Vector3.Lerp(c, Dry, Mathf.Clamp01((h - 6f) / 24f) * (0.35f + 0.4f * n2));
        c = Vector3.Lerp(c, Earth, Mathf.Clamp01((slope - 0.16f) / 0.12f) * (0.5f + 0.4f * n3));

        if (h < -0.05f)
        {
            // Mud is complete at a height of -0.6 m; silt then covers it, starting 0.3 m above the
            // water level and complete 1.2 m below it.
            c = Vector3.Lerp(c, Mud, Mathf.Clamp01(-h / 0.6f));
            c = Vector3.Lerp(c, Silt, Mathf.Clamp01((WorldLayout.WaterLevel + 0.3f - h) / 1.5f));
        }

        c = Area(c, Needles, x, z, WorldLayout.WestForest, 8f, n2);
        c = Area(c, Needles, x, z, WorldLayout.HillForest, 10f, n2);
        c = Area(c, Needles, x, z, WorldLayout.RiverForest, 8f, n2);
        c = Area(c, Needles, x, z, WorldLayout.YardTrees, 5f, n2);
        foreach (Rect f in WorldLayout.GrassFields)
        {
            // Mowing stripes along the field, 7 m wide.
            float stripe = MathF.Sin((x - f.MinX) * MathF.PI / 7f) > 0f ? 1f : 0f;
            c = Area(c, Vector3.Lerp(MeadowA, MeadowB, stripe * 0.8f + n3 * 0.2f), x, z, f, 2f, 0.5f);
        }

        var yard = new Rect(WorldLayout.YardCentre.X - WorldLayout.YardHalfExtents.X, WorldLayout.YardCentre.Z - WorldLayout.YardHalfExtents.Y,
            WorldLayout.YardCentre.X + WorldLayout.YardHalfExtents.X, WorldLayout.YardCentre.Z + WorldLayout.YardHalfExtents.Y);
        c = Area(c, Gravel * (0.9f + 0.2f * n3) , x, z, yard, 1.5f, n2);
        c = Area(c, Paving * (0.96f + 0.08f * n3), x, z, WorldLayout.Town, 1.5f, 0.5f);

        float road = RoadEdgeDistance(x, z);
        // The distance is negative on the road itself, so the full 80% blend lies there too; 1.5 m
        // beyond the edge it is 40%.
        if (road < 3f) c = Vector3.Lerp(c, Shoulder * (0.92f + 0.16f * n3), Mathf.Clamp01(1f - road / 3f) * 0.8f);
        return c;
    }

    /// <summary>Blends towards <paramref name="inside"/> within a rectangle, over a ragged edge band.</summary>
    private static Vector3 Area(Vector3 c, Vector3 inside, float x, float z, Rect r, float edge, float noise)
    {
        // Signed distance to the rectangle, negative inside. With noise at 0.5 the blend is half
        // at the border and fades over edge / 2 to either side; noise 1 pulls the whole band
        // inside, noise 0 pushes it outside.
        float dx = MathF.Max(r.MinX - x, x - r.MaxX), dz = MathF.Max(r.MinZ - z, z - r.MaxZ);
        float outside = MathF.Max(dx, dz) + (noise - 0.5f) * edge;
        return Vector3.Lerp(c, inside, Mathf.Clamp01(0.5f - outside / edge));
    }

    /// <summary>Metres beyond the nearest road's edge (negative on the road).</summary>
    private static float RoadEdgeDistance(float x, float z)
    {
        float best = float.MaxValue;
        var p = new Vector2(x, z);
        foreach (Road r in WorldLayout.Roads) best = MathF.Min(best, r.DistanceTo(p) - r.HalfWidth);
        return best;
    }

    private static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Noise(float x, float y)
    {
        // Floor rather than a plain cast, which would turn -0.5 into 0 and leave a negative
        // fraction.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // Eases the fraction so the slope is zero at lattice points and cells join without a
        // crease: 0.25 becomes about 0.156.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
