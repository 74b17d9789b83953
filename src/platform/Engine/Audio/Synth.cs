namespace TimberHaul.Engine;

public enum Wave { Sine, Square, Saw, Triangle }

/// <summary>Attack, decay and release in seconds; sustain as a level 0..1. The release ends with the sound.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    public static Adsr Pluck => new(0.005f, 0.15f, 0.3f, 0.1f);
    public static Adsr Pad => new(0.05f, 0.1f, 0.8f, 0.2f);

    /// <summary>Envelope level at time t of a sound lasting <paramref name="length"/> seconds.</summary>
    public float LevelAt(float t, float length)
    {
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        float releaseStart = length - Release;
        if (Release > 0f && t > releaseStart) level *= MathF.Max(0f, (length - t) / Release);
        return level;
    }
}

/// <summary>A buffer of mono samples being shaped into a clip. Each operation returns a new sound and leaves
/// this one alone, so recipes read top to bottom:
/// <c>Synth.Tone(Wave.Saw, 55, 1f).LowPass(600).Gain(0.5f).LoopSeamless(0.05f).ToClip("engine")</c>.</summary>
public sealed class Sound
{
    internal Sound(float[] samples, int sampleRate)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (float s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    private Sound Map(Func<float, int, float> f)
    {
        var o = new float[Samples.Length];
        for (int i = 0; i < o.Length; i++) o[i] = f(Samples[i], i);
        return new Sound(o, SampleRate);
    }

    public Sound Gain(float k) => Map((s, _) => s * k);

    public Sound Envelope(Adsr env)
    {
        float len = Length, dt = 1f / SampleRate;
        return Map((s, i) => s * env.LevelAt(i * dt, len));
    }

    public Sound FadeIn(float seconds) => Map((s, i) => s * Mathf.Clamp01(i / (seconds * SampleRate)));
    public Sound FadeOut(float seconds) => Map((s, i) => s * Mathf.Clamp01((Samples.Length - i) / (seconds * SampleRate)));

    /// <summary>Amplitude wobble: <paramref name="depth"/> 0..1 at <paramref name="rate"/> Hz (a chainsaw's chop).</summary>
    public Sound Tremolo(float rate, float depth)
    {
        float dt = 1f / SampleRate;
        return Map((s, i) => s * (1f - depth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * rate * i * dt))));
    }

    /// <summary>One-pole low-pass filter.</summary>
    public Sound LowPass(float cutoffHz)
    {
        float a = OnePoleFactor(cutoffHz);
        var o = new float[Samples.Length];
        float y = 0f;
        for (int i = 0; i < o.Length; i++) { y += a * (Samples[i] - y); o[i] = y; }
        return new Sound(o, SampleRate);
    }

    /// <summary>One-pole high-pass filter (the input minus its low-passed self).</summary>
    public Sound HighPass(float cutoffHz)
    {
        float a = OnePoleFactor(cutoffHz);
        var o = new float[Samples.Length];
        float y = 0f;
        for (int i = 0; i < o.Length; i++) { y += a * (Samples[i] - y); o[i] = Samples[i] - y; }
        return new Sound(o, SampleRate);
    }

    private float OnePoleFactor(float cutoffHz)
    {
        float x = 2f * MathF.PI * MathF.Max(1f, cutoffHz) / SampleRate;
        return x / (1f + x);
    }

    /// <summary>Hard limit to ±1 (after mixing several loud layers).</summary>
    public Sound Clip() => Map((s, _) => Math.Clamp(s, -1f, 1f));

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public Sound Normalize(float peak = 0.9f)
    {
        float p = Peak;
        return p <= 0f ? this : Gain(peak / p);
    }

    /// <summary>Adds another sound on top (the result is as long as the longer one).</summary>
    public Sound Mix(Sound other, float otherGain = 1f, float offsetSeconds = 0f)
    {
        int off = Math.Max(0, (int)(offsetSeconds * SampleRate));
        var o = new float[Math.Max(Samples.Length, off + other.Samples.Length)];
        Array.Copy(Samples, o, Samples.Length);
        for (int i = 0; i < other.Samples.Length; i++) o[off + i] += other.Samples[i] * otherGain;
        return new Sound(o, SampleRate);
    }

    public Sound Then(Sound next)
    {
        var o = new float[Samples.Length + next.Samples.Length];
        Array.Copy(Samples, o, Samples.Length);
        Array.Copy(next.Samples, 0, o, Samples.Length, next.Samples.Length);
        return new Sound(o, SampleRate);
    }

    /// <summary>Cross-fades the last <paramref name="seconds"/> into the start, so the sound loops without a click
    /// (the result is that much shorter).</summary>
    public Sound LoopSeamless(float seconds)
    {
        int n = Math.Clamp((int)(seconds * SampleRate), 1, Samples.Length / 2);
        int len = Samples.Length - n;
        var o = new float[len];
        Array.Copy(Samples, o, len);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            o[i] = Samples[i] * t + Samples[len + i] * (1f - t);
        }
        return new Sound(o, SampleRate);
    }

    public AudioClip ToClip(string name) => new(name, Samples, SampleRate);
}

/// <summary>Makes sounds in code: tones, sweeps, noise and silence to shape with <see cref="Sound"/>'s operations.
/// Everything is deterministic (noise is seeded), so a clip is the same on every run.</summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    public static Sound Silence(float seconds, int sampleRate = DefaultSampleRate) => new(new float[Samples(seconds, sampleRate)], sampleRate);

    public static Sound Tone(Wave wave, float frequency, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate)
        => Tone(wave, _ => frequency, seconds, amplitude, sampleRate);

    /// <summary>A tone gliding from one frequency to another (exponentially, as pitch is heard).</summary>
    public static Sound Sweep(Wave wave, float fromHz, float toHz, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        float ratio = MathF.Max(1e-3f, toHz) / MathF.Max(1e-3f, fromHz);
        return Tone(wave, t => fromHz * MathF.Pow(ratio, t / seconds), seconds, amplitude, sampleRate);
    }

    /// <summary>A tone whose frequency follows a function of time in seconds (vibrato, revving).</summary>
    public static Sound Tone(Wave wave, Func<float, float> frequencyAt, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var o = new float[Samples(seconds, sampleRate)];
        double phase = 0;
        float dt = 1f / sampleRate;
        for (int i = 0; i < o.Length; i++)
        {
            o[i] = amplitude * Shape(wave, (float)phase);
            phase += frequencyAt(i * dt) * dt;
            phase -= Math.Floor(phase);
        }
        return new Sound(o, sampleRate);
    }

    /// <summary>White noise in -amplitude..amplitude from a seeded generator.</summary>
    public static Sound Noise(float seconds, int seed = 1, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var o = new float[Samples(seconds, sampleRate)];
        uint state = (uint)seed * 2654435761u + 1u;
        for (int i = 0; i < o.Length; i++)
        {
            // xorshift32: tiny, fast and the same everywhere.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            o[i] = amplitude * (state / (float)uint.MaxValue * 2f - 1f);
        }
        return new Sound(o, sampleRate);
    }

    public static Sound Mix(params Sound[] sounds)
    {
        if (sounds.Length == 0) return Silence(0f);
        Sound r = sounds[0];
        for (int i = 1; i < sounds.Length; i++) r = r.Mix(sounds[i]);
        return r;
    }

    public static Sound Concat(params Sound[] sounds)
    {
        if (sounds.Length == 0) return Silence(0f);
        Sound r = sounds[0];
        for (int i = 1; i < sounds.Length; i++) r = r.Then(sounds[i]);
        return r;
    }

    /// <summary>Notes one after another, each with the envelope: a jingle. Frequencies in Hz, 0 for a rest.</summary>
    public static Sound Melody(Wave wave, float noteSeconds, Adsr envelope, float amplitude, params float[] frequencies)
    {
        var notes = new Sound[frequencies.Length];
        for (int i = 0; i < notes.Length; i++)
            notes[i] = frequencies[i] <= 0f ? Silence(noteSeconds) : Tone(wave, frequencies[i], noteSeconds, amplitude).Envelope(envelope);
        return Concat(notes);
    }

    private static int Samples(float seconds, int rate) => Math.Max(0, (int)MathF.Round(MathF.Max(0f, seconds) * rate));

    private static float Shape(Wave wave, float phase) => wave switch
    {
        Wave.Sine => MathF.Sin(2f * MathF.PI * phase),
        Wave.Square => phase < 0.5f ? 1f : -1f,
        Wave.Saw => 2f * phase - 1f,
        _ => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
    };
}
