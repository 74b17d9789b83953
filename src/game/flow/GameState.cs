namespace TimberHaul.Game;

/// <summary>Resets the game's process-wide state, as a fresh app start would have it.</summary>
internal static class GameState
{
    internal static readonly List<Action> Resetters = new();

    internal static void ResetForTests()
    {
        PlayerData.ResetProcessState();
        AudioManager.ResetProcessState();
        GameManager.instance = null;
        MonoPull.Instance = null;
        foreach (Action a in Resetters) a();
    }
}
