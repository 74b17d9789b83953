namespace TimberHaul.Game;

/// <summary>Builds its part of the game scene (see GameScene.Build for the order).</summary>
public static class ForestBuilder
{
    public static void Build(GameSceneContext ctx) { }
}
