using Raylib_cs;

namespace TimberHaul.Engine.Desktop;

/// <summary>Plays the engine's mixed sound through one raylib audio stream, fed from the main thread each frame.
/// The mixer makes each frame's real time in samples; they wait in a short queue until the device asks for the next
/// chunk. Without a sound device every call does nothing; the engine's own playback state is unaffected.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int ChunkFrames = 1024;
    // Queued before a chunk is handed over: one chunk plus a frame's worth, so the frame-sized blocks the mixer makes
    // always cover the device's chunk-sized requests.
    private const int Prefill = ChunkFrames + 1024;
    // More than this queued means the frame clock ran ahead of the device: drop the oldest so latency stays short.
    private const int MaxQueued = Prefill + 4 * ChunkFrames;

    private readonly float[] _queue = new float[MaxQueued];
    private readonly short[] _chunk = new short[ChunkFrames];
    private readonly AudioStream _stream;
    private int _read, _count;
    private bool _primed, _paused;

    private RaylibAudioOutput(bool ready)
    {
        Ready = ready;
        if (!ready) return;
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 16, 1);
        // Both halves of the stream's buffer start silent.
        Submit(0);
        Submit(0);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Opens the sound device once; with no device the output stays silent.</summary>
    public static RaylibAudioOutput Open(Log log)
    {
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Warning("No sound device: running silent.");
        return new RaylibAudioOutput(ready);
    }

    public bool Ready { get; }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (!Ready) return;
        if (samples.Length > MaxQueued) samples = samples[^MaxQueued..];
        int over = _count + samples.Length - MaxQueued;
        if (over > 0)
        {
            _read = (_read + over) % MaxQueued;
            _count -= over;
        }
        int write = (_read + _count) % MaxQueued;
        int first = Math.Min(samples.Length, MaxQueued - write);
        samples[..first].CopyTo(_queue.AsSpan(write));
        samples[first..].CopyTo(_queue);
        _count += samples.Length;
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

    /// <summary>Hands queued sound to the chunks the device has played; call once per frame.</summary>
    public void Pump()
    {
        if (!Ready || _paused) return;
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            if (!_primed && _count >= Prefill) _primed = true;
            if (!_primed) { Submit(0); continue; }
            int n = Math.Min(_count, ChunkFrames);
            // Ran dry (a long frame): what is left goes out, then the queue fills up again before the next chunk.
            if (n < ChunkFrames) _primed = false;
            Submit(n);
        }
    }

    /// <summary>Sends one chunk: <paramref name="n"/> queued samples, then silence.</summary>
    private void Submit(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _chunk[i] = (short)(Math.Clamp(_queue[_read], -1f, 1f) * 32767f);
            _read = (_read + 1) % MaxQueued;
        }
        _count -= n;
        Array.Clear(_chunk, n, ChunkFrames - n);
        fixed (short* p = _chunk) Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
    }

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
