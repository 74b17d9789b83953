using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TimberHaul.Engine.Desktop;

/// <summary>Plays the engine's mixed sound through one raylib audio stream. The mixer makes each frame's real time in
/// samples on the main thread; the device's thread takes them from a <see cref="PlaybackQueue"/> as it needs them, so
/// slow frames deepen the queue instead of starving the device. Without a sound device every call does nothing; the
/// engine's own playback state is unaffected.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    // The device thread's callback is a plain function: it finds the queue here. One device per process.
    private static PlaybackQueue? s_queue;

    private readonly PlaybackQueue _queue = new();
    private readonly AudioStream _stream;
    private readonly Log _log;
    private bool _paused;

    private RaylibAudioOutput(bool ready, Log log)
    {
        Ready = ready;
        _log = log;
        if (!ready) return;
        s_queue = _queue;
        _stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Opens the sound device once; with no device the output stays silent.</summary>
    public static RaylibAudioOutput Open(Log log)
    {
        // Without a device the sound library's own lines only repeat the warning below: keep them off the terminal.
        NativeStderr.Run(Raylib.InitAudioDevice, keep: () => Raylib.IsAudioDeviceReady());
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Warning("No sound device: running silent.");
        return new RaylibAudioOutput(ready, log);
    }

    public bool Ready { get; }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (Ready) _queue.Write(samples);
    }

    /// <summary>Holds the sound where it is (window lost focus) and lets it go on.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        if (!Ready) return;
        if (paused) Raylib.PauseAudioStream(_stream);
        else Raylib.ResumeAudioStream(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var dest = new Span<float>(buffer, (int)frames);
        PlaybackQueue? q = s_queue;
        if (q == null) dest.Clear();
        else q.Read(dest);
    }

    public void Dispose()
    {
        if (!Ready) return;
        if (_queue.Underruns > 0)
            _log.Info($"Sound: the device ran short {_queue.Underruns} times (slow frames); its queue grew to {_queue.Target * 1000 / AudioSystem.SampleRate} ms.");
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_queue = null;
        Raylib.CloseAudioDevice();
    }
}
