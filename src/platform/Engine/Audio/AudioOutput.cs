namespace TimberHaul.Engine;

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
