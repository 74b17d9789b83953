using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The valley: terrain, roads and bridge, the timber yard, the town, water and meadows, daylight.</summary>
public static class WorldBuilder
{
    public static readonly Color SkyTop = new(0.27f, 0.49f, 0.82f);
    public static readonly Color SkyHorizon = new(0.74f, 0.83f, 0.91f);

    /// <summary>How far the main camera draws the world's layers (0 = its far plane). Roads stop before their
    /// few centimetres above the ground start to flicker in the depth buffer; small props (fences, lamps, bales,
    /// railings) go early; buildings are on the default layer and last to the far plane.</summary>
    public static readonly (int Layer, float Distance)[] DrawDistances =
    [
        (GameLayers.Ground, 0f),
        (GameLayers.Road, 650f),
        (GameLayers.Pavement, 450f),
        (GameLayers.Roof, 0f),
        (GameLayers.Props, 250f),
        // Beyond this, trees stand behind nearer ones or far off in the haze; each one drawn costs a software
        // renderer dearly (a fifth of its frame at 420 m in the forest).
        (GameLayers.Tree, 300f),
    ];

    public static void Build(GameSceneContext ctx)
    {
        var sun = new GameObject("Sun");
        // Late morning from the south-east: long enough shading on the hill, no flat noon look.
        sun.Transform.Rotation = Quat.Euler(47f, -28f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 0.95f;

        RenderingSystem rs = EngineCore.Current.Rendering;
        rs.AmbientColor = new Color(0.43f, 0.47f, 0.55f);
        rs.FogEnabled = true;
        rs.FogStart = 0.2f;
        rs.FogColor = null;

        var world = new GameObject("World");
        Terrain.Build(world.Transform);
        Roads.Build(world.Transform);
        Yard.Build(world.Transform);
        Town.Build(world.Transform);
        Scenery.Build(world.Transform);
        ValleyEdge.BuildFenceAndTrees(world.Transform);
        SkipFlatShadowCasters(world);
        // The valley's colliders (the ground's triangles most of all) join the physics world on a worker while the
        // truck, the traffic and the screens are built.
        EngineCore.Current.Physics.AttachAhead(world);

        // The main camera is made after the world: set its sky and draw distances once the scene is complete.
        ctx.OnManager.Add(_ => ApplyCamera(ctx.MainCamera));
    }

    /// <summary>The ground, meadows, pavements and road surfaces lie on the terrain: they receive shadows but cast
    /// none anyone could see, and the roads and far hills span the whole map, so as casters they would be drawn
    /// into the shadow map whole every frame.</summary>
    private static void SkipFlatShadowCasters(GameObject world)
    {
        foreach (MeshRenderer r in world.GetComponentsInChildren<MeshRenderer>(true))
        {
            int layer = r.GameObject.Layer;
            bool flat = layer is GameLayers.Ground or GameLayers.Grass or GameLayers.Pavement
                || layer == GameLayers.Road && r.Mesh != null && r.Mesh.Name.StartsWith("Road", StringComparison.Ordinal);
            if (flat) r.CastShadows = false;
        }
    }

    public static void ApplyCamera(Camera? cam)
    {
        if (cam == null) return;
        cam.SkyTop = SkyTop;
        cam.SkyHorizon = SkyHorizon;
        foreach (var (layer, distance) in DrawDistances) cam.LayerCullDistances[layer] = distance;
    }
}
