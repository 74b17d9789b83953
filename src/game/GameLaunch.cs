namespace TimberHaul.Game;

/// <summary>What the command line asked the game for, before the first scene loads.</summary>
public sealed class GameLaunch
{
    public string Scene { get; init; } = GameScenes.Menu;
    public int? Level { get; init; }
}
