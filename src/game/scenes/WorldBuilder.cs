using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The valley: ground, sun and the places of <see cref="WorldLayout"/>.</summary>
public static class WorldBuilder
{
    private static readonly Color GrassColour = new(0.33f, 0.5f, 0.24f);

    public static void Build(GameSceneContext ctx)
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground") { Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -1f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * WorldLayout.HalfSize, 2f, 2 * WorldLayout.HalfSize);
        var grass = new GameObject("Grass", ground.Transform);
        grass.Transform.LocalPosition = new Vector3(0, 1f, 0);
        grass.AddComponent<MeshRenderer>().Set(Mesh.Plane(2 * WorldLayout.HalfSize, 8), GrassColour);
    }
}
