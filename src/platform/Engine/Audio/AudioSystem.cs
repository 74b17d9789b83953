namespace TimberHaul.Engine;

/// <summary>
/// The engine's sound: tracks every playing voice and mixes them into one mono stream. Playback runs on real
/// (unscaled) time, as sound does on a device: once a frame, after LateUpdate, the mixer renders exactly the frame's
/// real time in samples, advancing each voice as it goes, and hands the block to <see cref="EngineCore.AudioOutput"/>
/// (the sound device) and to <see cref="Recorder"/> (a file). So a non-looping voice ends — and its source stops
/// reporting IsPlaying — after its clip's length (over pitch) of frame time, whether or not anything listens, and
/// what a file keeps is what the device plays.
/// Mixing: each voice at its source's volume, resampled for pitch, with short gain ramps where it starts, holds or
/// stops (no clicks); then the master volume and a peak limiter that keeps the sum below full scale.
/// </summary>
public sealed partial class AudioSystem
{
    public const string VolumeSetting = "audio.volume";
    public const int SampleRate = 44100;
    /// <summary>Shortest fade of a stopped voice: long enough not to click.</summary>
    public const float DefaultFadeOut = 0.005f;
    /// <summary>The limiter's ceiling (about -1 dB): the mix never reaches full scale.</summary>
    public const float Ceiling = 0.89f;

    private const int BlockFrames = 1024;
    private const float StartRamp = 0.003f;
    private const float HoldRamp = 0.01f;
    private const float LimiterRelease = 0.08f;

    private readonly EngineCore _engine;
    private readonly List<Voice> _voices = new();
    private readonly List<Voice> _fading = new();
    private readonly Stack<Voice> _pool = new();
    private readonly float[] _block = new float[BlockFrames];
    private readonly float _limiterRecovery = 1f - MathF.Exp(-1f / (LimiterRelease * SampleRate));
    private float _masterVolume;
    private double _sampleDebt;
    private float _limiterGain = 1f;

    public AudioSystem(EngineCore engine)
    {
        _engine = engine;
        _masterVolume = Mathf.Clamp01(engine.Settings.GetFloat(VolumeSetting, 1f));
    }

    /// <summary>The mixer's master volume 0..1, from the "audio.volume" setting; setting it updates the setting
    /// in memory (the settings screen saves).</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            float v = Mathf.Clamp01(float.IsNaN(value) ? 1f : value);
            _masterVolume = v;
            _engine.Settings.Set(VolumeSetting, System.Text.Json.Nodes.JsonValue.Create(Math.Round((double)v, 3)));
        }
    }

    /// <summary>A second listener that gets every mixed block the device gets (the --audio-out file).</summary>
    public IAudioOutput? Recorder { get; set; }

    public int PlayingVoiceCount => _voices.Count;
    /// <summary>Samples mixed since the engine started.</summary>
    public long SamplesMixed { get; private set; }
    /// <summary>Loudest mixed sample before the limiter, 0.. (above 1 would have clipped without it).</summary>
    public float PeakBeforeLimiter { get; private set; }
    /// <summary>Samples the limiter had to turn down.</summary>
    public long LimitedSamples { get; private set; }

    internal Voice Start(AudioSource source, AudioClip clip, bool loop, float volumeScale, bool oneShot)
    {
        Voice v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Source = source;
        v.Clip = clip;
        v.Loop = loop;
        v.VolumeScale = volumeScale;
        v.OneShot = oneShot;
        v.Position = 0;
        v.Volume = source.EffectiveVolume * volumeScale;
        v.MixVolume = v.Volume;
        v.Pitch = source.Pitch;
        v.Gain = 0f;
        v.UpStep = 1f / (StartRamp * SampleRate);
        v.DownStep = 1f / (HoldRamp * SampleRate);
        _voices.Add(v);
        return v;
    }

    /// <summary>Ends a voice for its source at once; in the mix it fades out over the source's fade time.</summary>
    internal void Stop(Voice v)
    {
        int i = _voices.IndexOf(v);
        if (i < 0) return;
        _voices.RemoveAt(i);
        AudioSource? source = v.Source;
        source?.VoiceEnded(v);
        v.Source = null;
        if (v.Gain <= 0f) { Recycle(v); return; }
        v.DownStep = 1f / (MathF.Max(DefaultFadeOut, source?.FadeOut ?? DefaultFadeOut) * SampleRate);
        _fading.Add(v);
    }

    internal void UpdateVoice(Voice v)
    {
        v.Volume = v.Source!.EffectiveVolume * v.VolumeScale;
        v.Pitch = v.Source.Pitch;
    }

    private void Recycle(Voice v)
    {
        v.Source = null;
        v.Clip = null!;
        _pool.Push(v);
    }

    internal void Advance(float realDeltaTime)
    {
        if (!(realDeltaTime > 0f)) return;
        _sampleDebt += realDeltaTime * (double)SampleRate;
        // A frame time given as a float (0.02f) is a hair off its decimal: count it to a thousandth of a sample.
        long total = (long)(_sampleDebt + 1e-3);
        _sampleDebt -= total;
        bool frozen = _engine.TimeScale == 0f;
        while (total > 0)
        {
            int n = (int)Math.Min(total, BlockFrames);
            Mix(n, frozen);
            total -= n;
        }
    }

    private void Mix(int n, bool frozen)
    {
        Span<float> block = _block.AsSpan(0, n);
        block.Clear();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            bool hold = frozen && !v.OneShot && v.Source is { PausesWithGame: true };
            if (MixVoice(v, block, hold ? 0f : 1f)) continue;
            _voices.RemoveAt(i);
            v.Source?.VoiceEnded(v);
            Recycle(v);
        }
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            Voice v = _fading[i];
            if (MixVoice(v, block, 0f) && v.Gain > 0f) continue;
            _fading.RemoveAt(i);
            Recycle(v);
        }

        float master = _masterVolume, gain = _limiterGain, peak = PeakBeforeLimiter, recovery = _limiterRecovery;
        long limited = 0;
        for (int i = 0; i < block.Length; i++)
        {
            float s = block[i] * master;
            float a = MathF.Abs(s);
            if (a > peak) peak = a;
            gain += (1f - gain) * recovery;
            if (a * gain > Ceiling)
            {
                gain = Ceiling / a;
                limited++;
            }
            block[i] = s * gain;
        }
        _limiterGain = gain;
        PeakBeforeLimiter = peak;
        LimitedSamples += limited;
        SamplesMixed += n;

        _engine.AudioOutput.Write(block);
        Recorder?.Write(block);
    }

    /// <summary>Adds one voice to the block, moving its gain toward <paramref name="target"/>; false once its clip
    /// has ended. A voice held at gain 0 stands where it is.</summary>
    private static bool MixVoice(Voice v, Span<float> block, float target)
    {
        float[] s = v.Clip.Samples;
        int len = s.Length;
        if (len == 0) return v.Loop;
        double pos = v.Position, step = Math.Max(0f, v.Pitch) * v.Clip.SampleRate / (double)SampleRate;
        float gain = v.Gain, vol = v.MixVolume;
        // A volume changed since the last block glides there over this one (no zipper steps).
        float dv = (v.Volume - vol) / block.Length;
        bool alive = true;
        for (int i = 0; i < block.Length; i++)
        {
            if (gain < target) gain = MathF.Min(target, gain + v.UpStep);
            else if (gain > target) gain = MathF.Max(target, gain - v.DownStep);
            if (gain <= 0f && target <= 0f) break;
            int k = (int)pos;
            float frac = (float)(pos - k);
            float a = s[k];
            if (frac > 0f)
            {
                float b = k + 1 < len ? s[k + 1] : v.Loop ? s[0] : 0f;
                a += (b - a) * frac;
            }
            vol += dv;
            block[i] += a * gain * vol;
            pos += step;
            if (pos >= len)
            {
                if (!v.Loop) { alive = false; break; }
                pos %= len;
            }
        }
        // A voice coming back from a hold eases in as slowly as it went.
        if (target <= 0f) v.UpStep = v.DownStep;
        v.Gain = gain;
        v.MixVolume = v.Volume;
        v.Position = pos;
        return alive;
    }

    internal sealed class Voice
    {
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public bool Loop;
        public bool OneShot;
        public float VolumeScale;
        public float Volume;
        /// <summary>The volume the mix has reached.</summary>
        public float MixVolume;
        public float Pitch;
        /// <summary>Where the voice is in its clip, in the clip's samples.</summary>
        public double Position;
        public float Gain;
        public float UpStep;
        public float DownStep;
    }
}
