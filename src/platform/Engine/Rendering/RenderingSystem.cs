namespace TimberHaul.Engine;

/// <summary>The engine's drawable model: cameras, renderers, lights (placeholder until rendering lands).</summary>
public sealed partial class RenderingSystem
{
    private readonly EngineCore _engine;
    public RenderingSystem(EngineCore engine) { _engine = engine; }
    internal void PrepareFrame(float stepAlpha) { }
}

/// <summary>Draws the engine's model; the desktop backend implements it with raylib.</summary>
public interface IRenderBackend
{
    void Render(EngineCore engine);
}
