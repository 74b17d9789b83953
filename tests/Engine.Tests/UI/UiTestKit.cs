using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.UI;

/// <summary>Raw input a test sets between frames, as a window would report it.</summary>
public sealed class ScriptedInput : IInputSource
{
    public readonly HashSet<Key> Keys = new();
    public Vector2 Mouse;
    public bool MouseDown;
    public Vector2 Screen = new(1920, 1080);
    public bool PadConnected;
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    public readonly HashSet<PadButton> PadButtons = new();

    public void Poll(InputFrame frame, float deltaTime)
    {
        frame.Clear();
        foreach (Key k in Keys) frame.Keys[(int)k] = true;
        frame.MousePosition = Mouse;
        frame.MouseButtons[0] = MouseDown;
        frame.ScreenSize = Screen;
        frame.PadConnected = PadConnected;
        Array.Copy(PadAxes, frame.PadAxes, PadAxes.Length);
        foreach (PadButton b in PadButtons) frame.PadButtons[(int)b] = true;
    }
}

/// <summary>Writes every pointer event it gets into a shared journal as "name:event".</summary>
public class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> journal = new();
    public void OnPointerDown(PointerEventData e) => journal.Add($"{Name}:down");
    public void OnPointerUp(PointerEventData e) => journal.Add($"{Name}:up");
    public void OnPointerClick(PointerEventData e) => journal.Add($"{Name}:click");
}

public sealed class DragRecorder : PointerRecorder, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => journal.Add($"{Name}:begindrag");
    public void OnDrag(PointerEventData e) { if (journal.Count == 0 || journal[^1] != $"{Name}:drag") journal.Add($"{Name}:drag"); }
    public void OnEndDrag(PointerEventData e) => journal.Add($"{Name}:enddrag");
}

/// <summary>A 1920×1080 window over a canvas at the reference resolution, so canvas units are window pixels
/// (with y flipped).</summary>
public sealed class UiWorld
{
    public readonly TestWorld World = new();
    public readonly ScriptedInput Input = new();
    public Canvas Canvas = null!;
    public EngineCore Engine => World.Engine;

    public UiWorld(bool eventSystem = true)
    {
        Engine.InputSource = Input;
        World.Load(() =>
        {
            Canvas = Ui.CreateCanvas();
            if (eventSystem) Ui.CreateEventSystem();
        });
        World.Frame();
    }

    /// <summary>Runs a frame with pointer samples injected (window pixels), handled in the order given.</summary>
    public void Frame(params (Vector2 at, bool pressed)[] samples)
    {
        foreach (var (at, pressed) in samples) Engine.Ui.InjectPointer(at, pressed);
        World.Frame();
    }

    public UiDrawList Draw(Vector2? screen = null)
    {
        var list = new UiDrawList();
        Engine.Ui.BuildDrawList(list, screen ?? Input.Screen);
        return list;
    }
}
