using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Starting and stopping the game on an engine, shared by every host.</summary>
public static class GameBoot
{
    /// <summary>Process exit code chosen by the current engine's game (an autopilot sets it); 0 by default.</summary>
    public static int ExitCode { get => GameContext.CurrentOrNull?.ExitCode ?? 0; set => GameContext.Current.ExitCode = value; }

    public static void Start(EngineCore engine, GameLaunch launch)
    {
        EngineCore.Current = engine;
        if (launch.Level is int level) PlayerData.missionLevel = level;
        // Every control mode is registered once a game scene is built, so typos in the controls settings can be named.
        engine.SceneLoaded += name => engine.Input.Bindings.ReportUnknownOverrides(name == GameScenes.Game);
        // What a load leaves behind (the scene before, the building's scratch) is collected once the scene's first
        // frame is on the screen, behind the level's start card (15-35 ms), not by a collection that stops a frame
        // in play; the first picture does not wait for it.
        long collectAfter = -1;
        engine.SceneLoaded += _ => collectAfter = engine.FrameCount + (engine.InFrame ? 1 : 0);
        engine.FrameStarting += () =>
        {
            if (collectAfter < 0 || engine.FrameCount <= collectAfter) return;
            collectAfter = -1;
            GC.Collect();
        };
        engine.LoadSceneNow(launch.Scene);
    }

    public static void Shutdown(EngineCore engine)
    {
        try
        {
            // An unreadable save is never written over; the player was told at start.
            if (engine.Store.Dirty && engine.Store.ReadOnlyReason == null) engine.Store.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Progress could not be saved on exit: {engine.Store.LastFlushError ?? ex.Message}");
        }
    }
}
