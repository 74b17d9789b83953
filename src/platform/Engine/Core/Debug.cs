/*
 * Sends messages to the current engine's log, writing a null message as "Null".
 */
namespace TimberHaul.Engine;

/// <summary>Plain-line diagnostics into the current engine's log.</summary>
public static class Debug
{
    public static void Log(object? message) => Sink().Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Sink().Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => Sink().Error(message?.ToString() ?? "Null");
    public static void LogException(Exception ex) => Sink().Error(ex.ToString());

    /// <summary>
    /// Uses CurrentOrNull because Current throws without an engine, and logging has to work then
    /// too.
    /// </summary>
    private static Log Sink() => EngineCore.CurrentOrNull?.Log ?? Engine.Log.Fallback;
}
