using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Registers the game's two scenes with an engine.</summary>
public static class GameScenes
{
    public const string Menu = "menu";
    public const string Game = "game";

    public static void Register(EngineCore engine)
    {
        engine.RegisterScene(Menu, MenuScene.Build);
        engine.RegisterScene(Game, GameScene.Build);
    }
}
