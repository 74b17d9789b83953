namespace TimberHaul.Engine;

/// <summary>Tracks what every audio source is playing (placeholder until the audio layer lands).</summary>
public sealed partial class AudioSystem
{
    private readonly EngineCore _engine;
    public AudioSystem(EngineCore engine) { _engine = engine; }
    internal void Advance(float realDeltaTime) { }
}
