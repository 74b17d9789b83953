namespace TimberHaul.Engine;

/// <summary>Delivers pointer events to UI elements (placeholder until the UI layer lands).</summary>
public sealed partial class UiSystem
{
    private readonly EngineCore _engine;
    public UiSystem(EngineCore engine) { _engine = engine; }
    internal void ProcessEvents() { }
}
