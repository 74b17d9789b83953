using TimberHaul.Engine;

namespace TimberHaul.Game.Tests;

/// <summary>A fresh engine, and with it a fresh game (its context), for one test.</summary>
public sealed class GameWorld
{
    public EngineCore Engine { get; }

    public GameWorld(string? dataDir = null, int seed = 1)
    {
        Engine = new EngineCore(new EngineOptions { DataDirectory = dataDir, RethrowExceptions = true, RandomSeed = seed });
    }

    public GameWorld Load(Action build, string name = "test")
    {
        Engine.RegisterScene(name, build);
        Engine.LoadSceneNow(name);
        return this;
    }

    public void Frames(int n, float dt = 0.02f) => Engine.RunFrames(n, dt);

    /// <summary>The real game scene at a mission level, every level open, the how-to-play card seen, scripted
    /// ads, and the level started past its START message.</summary>
    public static GameWorld StartedLevel(int level, string? dataDir = null, int highestLevel = 15, int? gold = null)
    {
        var w = new GameWorld(dataDir);
        TimberHaul.AdsSdk.AdsSdkHost.Use(w.Engine, new Ads.ScriptedAdsSdk(w.Engine));
        if (gold is int g) w.Engine.Store.Set(PlayerData.KeyGold, g);
        w.Engine.Store.Set(PlayerData.KeyHighestLevel, highestLevel);
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = level;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        GameManager.instance!.Play();
        return w;
    }
}
