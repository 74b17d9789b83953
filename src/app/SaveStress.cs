using TimberHaul.Engine;
using TimberHaul.Game;

namespace TimberHaul.App;

/// <summary>--save-stress N (a test aid for .ci/kill-save): saves progress N times as fast as it can, the gold one
/// higher each time, through the game's own save, so a kill at any moment lands inside some step of a save.</summary>
public static class SaveStress
{
    public const string Option = "--save-stress";

    public static int Run(EngineCore engine, string count)
    {
        if (!int.TryParse(count, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            Console.Error.WriteLine($"error: {Option} wants a number of saves, got '{count}'");
            return 2;
        }
        EngineCore.Current = engine;
        PlayerData pd = new GameObject("PlayerData").AddComponent<PlayerData>();
        Console.WriteLine($"saving from gold {PlayerData.Gold}");
        for (int i = 0; i < n; i++)
        {
            PlayerData.Gold = PlayerData.AddGold(PlayerData.Gold, 1);
            pd.SaveData();
        }
        return engine.Store.LastFlushError == null ? 0 : 1;
    }
}
