/*
 * Checks that downward rays, like those a wheel casts, meet the right surface layer at the height
 * WorldLayout gives. Most tests build only the world through WorldOnly and probe it with Ground;
 * the river test loads the whole game scene because it also needs the lose zones. The two sweeps
 * over roads and missions collect their misses and fail once at the end, so one run shows up to
 * twenty bad places.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.World;

public class WorldGroundTests
{
    /// <summary>
    /// One bit per layer: a ray with this mask passes through colliders on other layers.
    /// </summary>
    private const int GroundLayers = (1 << GameLayers.Ground) | (1 << GameLayers.Road) | (1 << GameLayers.Pavement) | (1 << GameLayers.Grass);

    private static GameWorld WorldOnly()
    {
        var w = new GameWorld().Load(() =>
        {
            GameLayers.Register();
            WorldBuilder.Build(new GameSceneContext { Levels = LevelContent.Load() });
        });
        w.Frames(1);
        return w;
    }

    /// <summary>What a wheel ray from above finds at (x, z): the height and layer of the nearest solid hit.</summary>
    private static (float Y, int Layer)? Ground(float x, float z)
    {
        // The ray starts 30 m above the expected height and is 80 m long, so it finds surfaces
        // down to 50 m below it. Starting relative to the ground keeps it above the surface on
        // hills too.
        float top = WorldLayout.HeightAt(x, z) + 30f;
        if (!Physics.Raycast(new Vector3(x, top, z), Vec.Down, out RaycastHit h, 80f, GroundLayers, QueryTriggerInteraction.Ignore)) return null;
        return (h.Point.Y, h.Collider.GameObject.Layer);
    }

    [Fact]
    public void Wheels_find_the_road_along_every_road()
    {
        WorldOnly();
        var misses = new List<string>();
        foreach (Road r in WorldLayout.Roads)
        {
            Roads.Centreline(r, 10f, out Vector2[] c, out Vector2[] left);
            for (int i = 0; i < c.Length; i++)
                foreach (float side in new[] { -0.8f, 0f, 0.8f })
                {
                    // Normalising left makes the offset a true distance: 80% of the half width, or
                    // 4 m each way on a road with a half width of 5. The Y of these 2D points is
                    // the world's Z.
                    Vector2 p = c[i] + Vector2.Normalize(left[i]) * side * r.HalfWidth;
                    var g = Ground(p.X, p.Y);
                    float expected = WorldLayout.HeightAt(p.X, p.Y);
                    // A miss is no hit at all, a hit on another layer, or a height more than 0.1 m
                    // off.
                    if (g is not { } hit || hit.Layer != GameLayers.Road || MathF.Abs(hit.Y - expected) > 0.1f)
                        misses.Add($"{r.Name} ({p.X:0.#}, {p.Y:0.#}): {(g == null ? "nothing" : $"y {g.Value.Y:0.###} layer {g.Value.Layer}")}, ground {expected:0.###}");
                }
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses.Take(20)));
    }

    [Fact]
    public void Wheels_find_the_ground_in_every_mission_zone_and_start()
    {
        WorldOnly();
        LevelContent levels = LevelContent.Load();
        var misses = new List<string>();
        var points = new List<(int Level, float X, float Z)>();
        for (int i = 0; i < LevelContent.LevelCount; i++)
        {
            LevelData d = levels[i];
            // The start is added before the zone check, so a level without a zone still has its
            // start probed.
            if (d.Start != null) points.Add((i, d.Start.X, d.Start.Z));
            if (d.Zone == null) continue;
            // Small zones are probed out to 5 m at least. The grid steps by a third of the radius
            // and drops points outside the circle: with r = 6 the steps are 2 m and (4, 6) is left
            // out, as 52 > 36.
            float r = MathF.Max(d.Radius, 5f);
            for (float dx = -r; dx <= r; dx += r / 3f)
                for (float dz = -r; dz <= r; dz += r / 3f)
                    if (dx * dx + dz * dz <= r * r) points.Add((i, d.Zone.X + dx, d.Zone.Z + dz));
        }
        foreach (var (level, x, z) in points)
        {
            var g = Ground(x, z);
            float expected = WorldLayout.HeightAt(x, z);
            // Pavement is in the ray's mask but not accepted here, so a zone or start point on a
            // pavement counts as a miss.
            bool layerOk = g is { } h && (h.Layer == GameLayers.Ground || h.Layer == GameLayers.Road || h.Layer == GameLayers.Grass);
            // With no hit layerOk is false, so the right-hand side reads g only when it holds a
            // value.
            if (!layerOk || MathF.Abs(g!.Value.Y - expected) > 0.1f)
                misses.Add($"level {level} ({x:0.#}, {z:0.#}): {(g == null ? "nothing" : $"y {g.Value.Y:0.###} layer {g.Value.Layer}")}, ground {expected:0.###}");
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses.Take(20)));
    }

    public static TheoryData<float, float, int> Surfaces => new()
    {
        // x, z, the layer a wheel stands on there
        { -290f, 320f, GameLayers.Ground },     // near the hill top
        { -250f, 420f, GameLayers.Road },       // highway over the hill's flank
        { 120f, -90f, GameLayers.Grass },       // a meadow
        { 295.5f, -40f, GameLayers.Pavement },    // the pavement beside the town's west road
        { -400f, -236f, GameLayers.Ground },    // the river bed, under the water
        { 560f, -560f, GameLayers.Ground },     // far corner of the map
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Each_kind_of_ground_is_on_its_layer(float x, float z, int layer)
    {
        WorldOnly();
        var g = Ground(x, z);
        Assert.NotNull(g);
        Assert.Equal(layer, g.Value.Layer);
        // Pavement is expected at KerbHeight itself, not at KerbHeight above HeightAt.
        float expected = layer == GameLayers.Pavement ? Town.KerbHeight : WorldLayout.HeightAt(x, z);
        Assert.Equal(expected, g.Value.Y, 0.1f);
    }

    [Fact]
    public void The_river_lose_zones_lie_in_the_channel_and_the_bridge_deck_above_the_water()
    {
        var w = new GameWorld();
        // The level is chosen before the scene loads, as the scene is built for it.
        PlayerData.missionLevel = 11;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Game);
        w.Frames(2);

        var zones = new List<Collider>();
        foreach (GameObject go in GameObject.FindObjectsOfType<LoseTrigger>().Select(t => t.GameObject))
            zones.AddRange(go.GetComponents<Collider>());
        Assert.NotEmpty(zones);
        foreach (Collider zone in zones)
        {
            Bounds b = zone.Bounds;
            // A zone must lie wholly to one side of the bridge; one that spans it fails both
            // halves.
            Assert.True(b.Max.X < WorldLayout.BridgeX - WorldLayout.BridgeHalfWidth || b.Min.X > WorldLayout.BridgeX + WorldLayout.BridgeHalfWidth,
                $"{zone} reaches the bridge deck: {b.Min.X:0.#}..{b.Max.X:0.#}");
            for (float x = b.Min.X; x <= b.Max.X; x += 5f)
                foreach (float z in new[] { b.Min.Z, b.Center.Z, b.Max.Z })
                    Assert.True(WorldLayout.TerrainHeightAt(x, z) < -1f, $"{zone} covers dry bank at ({x:0.#}, {z:0.#})");
        }

        // The road runs straight over the deck, clear of the railings.
        Road track = WorldLayout.Roads.Single(r => r.Name == "RiverTrack");
        for (float z = WorldLayout.RiverZ - WorldLayout.BridgeHalfLength; z <= WorldLayout.RiverZ + WorldLayout.BridgeHalfLength; z += 2f)
            foreach (float side in new[] { -1f, 1f })
            {
                // The sample points run 0.8 m inside each side of the deck, and the road's edge
                // has to stop short of them.
                float edge = WorldLayout.BridgeX + side * (WorldLayout.BridgeHalfWidth - 0.8f);
                Assert.True(track.DistanceTo(new Vector2(edge, z)) > track.HalfWidth, $"the road reaches the railing at z {z}");
            }

        foreach (float z in new[] { WorldLayout.RiverZ - 12f, WorldLayout.RiverZ, WorldLayout.RiverZ + 12f })
        {
            // The ray starts at y = 20, above the deck, so its nearest hit is the deck and not the
            // bed below.
            Assert.True(Physics.Raycast(new Vector3(WorldLayout.BridgeX, 20f, z), Vec.Down, out RaycastHit deck, 40f, GroundLayers, QueryTriggerInteraction.Ignore));
            Assert.Equal(GameLayers.Road, deck.Collider.GameObject.Layer);
            Assert.True(deck.Point.Y > WorldLayout.WaterLevel + 1f && MathF.Abs(deck.Point.Y - WorldLayout.HeightAt(WorldLayout.BridgeX, z)) < 0.1f);
            Assert.True(WorldLayout.TerrainHeightAt(WorldLayout.BridgeX, z) < WorldLayout.WaterLevel, "the channel runs on under the deck");
        }
    }
}
