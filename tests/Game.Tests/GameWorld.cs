using TimberHaul.Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace TimberHaul.Game.Tests;

/// <summary>A fresh engine and fresh process-wide game state for one test.</summary>
public sealed class GameWorld
{
    public EngineCore Engine { get; }

    public GameWorld(string? dataDir = null, int seed = 1)
    {
        GameState.ResetForTests();
        Engine = new EngineCore(new EngineOptions { DataDirectory = dataDir, RethrowExceptions = true, RandomSeed = seed });
    }

    public GameWorld Load(Action build, string name = "test")
    {
        Engine.RegisterScene(name, build);
        Engine.LoadSceneNow(name);
        return this;
    }

    public void Frames(int n, float dt = 0.02f) => Engine.RunFrames(n, dt);
}

/// <summary>Serialises tests that touch process-wide game state.</summary>
[CollectionDefinition("game-state", DisableParallelization = true)]
public sealed class GameStateCollection { }
