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

/// <summary>Where sound goes. The engine decides what plays; the output only renders it. With no sound device
/// the silent output is used and every observable state stays the same.</summary>
public interface IAudioOutput
{
    void Play(int voice, AudioClip clip, bool loop, float volume, float pitch);
    void SetVolume(int voice, float volume, float pitch);
    void Stop(int voice);
    void SetMasterVolume(float volume);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(int voice, AudioClip clip, bool loop, float volume, float pitch) { }
    public void SetVolume(int voice, float volume, float pitch) { }
    public void Stop(int voice) { }
    public void SetMasterVolume(float volume) { }
}
