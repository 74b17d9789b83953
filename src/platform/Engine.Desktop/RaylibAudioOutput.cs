using Raylib_cs;

namespace TimberHaul.Engine.Desktop;

/// <summary>Plays the engine's voices through raylib audio streams fed from the main thread each frame.
/// Without a sound device every call does nothing; the engine's own playback state is unaffected.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int ChunkFrames = 2048;

    private sealed class Voice
    {
        public AudioStream Stream;
        public uint Rate;
        public AudioClip? Clip;
        public int Position;
        public bool Loop;
        public bool Active;
        public int TailChunks;
        public float Volume = 1f;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly short[] _chunk = new short[ChunkFrames];
    private float _master = 1f;
    private bool _paused;

    private RaylibAudioOutput(bool ready) { Ready = ready; }

    /// <summary>Opens the sound device once; with no device the output stays silent.</summary>
    public static RaylibAudioOutput Open(Log log)
    {
        // Without a device the sound library's own lines only repeat the warning below: keep them off the terminal.
        NativeStderr.Run(Raylib.InitAudioDevice, keep: () => Raylib.IsAudioDeviceReady());
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Warning("No sound device: running silent.");
        else Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        return new RaylibAudioOutput(ready);
    }

    public bool Ready { get; }

    public void Play(int voice, AudioClip clip, bool loop, float volume, float pitch)
    {
        if (!Ready) return;
        if (!_voices.TryGetValue(voice, out Voice? v))
        {
            v = new Voice();
            _voices.Add(voice, v);
        }
        uint rate = (uint)Math.Clamp(clip.SampleRate, 8000, 192000);
        if (v.Stream.Buffer == IntPtr.Zero || v.Rate != rate)
        {
            if (v.Stream.Buffer != IntPtr.Zero) Raylib.UnloadAudioStream(v.Stream);
            v.Stream = Raylib.LoadAudioStream(rate, 16, 1);
            v.Rate = rate;
        }
        else Raylib.StopAudioStream(v.Stream);
        v.Clip = clip;
        v.Position = 0;
        v.Loop = loop;
        v.Active = true;
        v.TailChunks = 0;
        v.Volume = volume;
        Raylib.SetAudioStreamVolume(v.Stream, volume * _master);
        Raylib.SetAudioStreamPitch(v.Stream, Math.Clamp(pitch, 0.05f, 8f));
        // Prime both halves of the stream's buffer before it starts.
        Feed(v);
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
        if (_paused) Raylib.PauseAudioStream(v.Stream);
    }

    public void SetVolume(int voice, float volume, float pitch)
    {
        if (!Ready || !_voices.TryGetValue(voice, out Voice? v) || v.Stream.Buffer == IntPtr.Zero) return;
        v.Volume = volume;
        Raylib.SetAudioStreamVolume(v.Stream, volume * _master);
        Raylib.SetAudioStreamPitch(v.Stream, Math.Clamp(pitch, 0.05f, 8f));
    }

    public void Stop(int voice)
    {
        if (!Ready || !_voices.TryGetValue(voice, out Voice? v) || !v.Active) return;
        v.Active = false;
        Raylib.StopAudioStream(v.Stream);
    }

    public void SetMasterVolume(float volume)
    {
        _master = Math.Clamp(volume, 0f, 1f);
        if (!Ready) return;
        foreach (Voice v in _voices.Values)
            if (v.Stream.Buffer != IntPtr.Zero) Raylib.SetAudioStreamVolume(v.Stream, v.Volume * _master);
    }

    /// <summary>Holds every voice where it is (window lost focus) and lets them go on.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        if (!Ready) return;
        foreach (Voice v in _voices.Values)
        {
            if (!v.Active) continue;
            if (paused) Raylib.PauseAudioStream(v.Stream);
            else Raylib.ResumeAudioStream(v.Stream);
        }
    }

    /// <summary>Refills the streams that have played a chunk; call once per frame.</summary>
    public void Pump()
    {
        if (!Ready || _paused) return;
        foreach (Voice v in _voices.Values)
        {
            if (!v.Active) continue;
            for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(v.Stream); guard++) Feed(v);
        }
    }

    private void Feed(Voice v)
    {
        AudioClip clip = v.Clip!;
        float[] s = clip.Samples;
        int n = 0;
        while (n < ChunkFrames)
        {
            if (v.Position >= s.Length)
            {
                if (v.Loop && s.Length > 0) v.Position = 0;
                else break;
            }
            _chunk[n++] = (short)(Math.Clamp(s[v.Position++], -1f, 1f) * 32767f);
        }
        if (n < ChunkFrames)
        {
            Array.Clear(_chunk, n, ChunkFrames - n);
            // Two silent chunks after the end: both halves of the buffer have played out, then stop.
            if (++v.TailChunks > 2)
            {
                v.Active = false;
                Raylib.StopAudioStream(v.Stream);
                return;
            }
        }
        fixed (short* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, ChunkFrames);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (Voice v in _voices.Values)
            if (v.Stream.Buffer != IntPtr.Zero) Raylib.UnloadAudioStream(v.Stream);
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
