namespace TimberHaul.Engine;

/// <summary>Delivers pointer events to UI elements (placeholder until the UI layer lands).</summary>
public sealed partial class UiSystem
{
    private readonly EngineCore _engine;
    public UiSystem(EngineCore engine) { _engine = engine; }
    internal void ProcessEvents() { }
    /// <summary>Fills the list with this frame's UI in draw order, in screen pixels.</summary>
    public void BuildDrawList(UiDrawList list, Vector2 screenSize) => list.Clear();
}
