using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace TimberHaul.Bench;

/// <summary>Which methods the runtime compiled, and when: MISSION_JIT_LOG=FILE makes a mission run write, per frame,
/// the methods compiled on the main thread during it, so a stall can be traced to the code met for the first time.</summary>
public sealed class JitLog : EventListener
{
    private readonly ConcurrentQueue<(DateTime At, long Thread, string Name)> _events = new();
    private readonly List<DateTime> _frameStarts = [];
    private long _mainThread = -1;

    public void MarkFrame() => _frameStarts.Add(DateTime.UtcNow);

    public void SetMainThread(long osThreadId) => _mainThread = osThreadId;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x10 is the runtime's JIT events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null || e.PayloadNames == null) return;
        string ns = e.Payload[e.PayloadNames.IndexOf("MethodNamespace")]?.ToString() ?? "";
        string name = e.Payload[e.PayloadNames.IndexOf("MethodName")]?.ToString() ?? "";
        _events.Enqueue((e.TimeStamp.ToUniversalTime(), e.OSThreadId, ns + "::" + name));
    }

    public void Write(string path)
    {
        // Events arrive a little late on the listener's own thread.
        Thread.Sleep(1500);
        using var w = new StreamWriter(path);
        foreach ((DateTime at, long thread, string name) in _events)
        {
            if (_mainThread >= 0 && thread != _mainThread) continue;
            int frame = _frameStarts.BinarySearch(at);
            if (frame < 0) frame = ~frame - 1;
            w.WriteLine($"{frame} {name}");
        }
    }
}
