namespace TimberHaul.Engine;

/// <summary>Background downloads that resume on the main thread (placeholder until the web layer lands).</summary>
public sealed partial class WebClient
{
    private readonly EngineCore _engine;
    public WebClient(EngineCore engine) { _engine = engine; }
}
