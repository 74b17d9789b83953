namespace TimberHaul.Engine;

/// <summary>The clock of the current engine. Inside a physics step DeltaTime is the step length.</summary>
public static class Time
{
    public static float DeltaTime => EngineCore.Current.DeltaTime;
    public static float UnscaledDeltaTime => EngineCore.Current.UnscaledDeltaTime;
    public static float FixedDeltaTime => EngineCore.FixedStep;
    /// <summary>Scaled game time since the engine started, seconds.</summary>
    public static float Elapsed => (float)EngineCore.Current.GameTime;
    public static float UnscaledElapsed => (float)EngineCore.Current.RealTime;
    public static long FrameCount => EngineCore.Current.FrameCount;

    /// <summary>Process-wide time scale: 0 freezes the game (no physics steps, scaled waits stand still).</summary>
    public static float TimeScale
    {
        get => EngineCore.Current.TimeScale;
        set => EngineCore.Current.TimeScale = value < 0f ? 0f : value;
    }
}
