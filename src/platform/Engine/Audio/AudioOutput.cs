namespace TimberHaul.Engine;

/// <summary>Mono PCM sound, synthesised in code or loaded; samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Where the mixed sound goes: the engine's mixer hands every block it makes, in order, as mono samples
/// in -1..1 at <see cref="AudioSystem.SampleRate"/>. A sound device plays them, a file keeps them; with neither
/// the silent output drops them and every observable state stays the same.</summary>
public interface IAudioOutput
{
    void Write(ReadOnlySpan<float> samples);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void Write(ReadOnlySpan<float> samples) { }
}
