namespace TimberHaul.Engine;

/// <summary>
/// Lays out the canvases, delivers pointer events and builds the draw list.
/// Pointer events come from the mouse (standing in for one finger: the left button is the touch) and from
/// <see cref="InjectPointer"/>; both feed one pointer whose samples are handled in order. Delivery follows the
/// usual event-system rules: the topmost raycast target under the pointer is hit (higher canvas sorting order
/// first, then whatever is drawn later); down, click and drag bubble up from it to the first object with a
/// handler and go to every active handler component on that object; pointer-up goes to the object that got
/// the down, click only if the release is over that same object; drag goes to the object that took it at the
/// down. Nothing is delivered while the scene has no active <see cref="EventSystem"/>.
/// </summary>
public sealed partial class UiSystem
{
    private readonly EngineCore _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<EventSystem> _eventSystems = new();
    private readonly List<RectTransform> _ordered = new();
    private readonly List<(Vector2 position, bool pressed)> _injected = new();
    private readonly List<GameObject> _hoverChain = new();
    private readonly List<GameObject> _newHoverChain = new();
    private readonly PointerEventData _pointer = new();
    private int _canvasCounter;
    private bool _mouseKnown;
    private Vector2 _lastMousePosition;
    private bool _lastMouseDown;
    private bool _pointerKnown;

    public UiSystem(EngineCore engine) { _engine = engine; }

    /// <summary>Bumped by every layout pass.</summary>
    public int LayoutStamp { get; private set; }
    public Vector2 ScreenSize { get; private set; }
    public IReadOnlyList<Canvas> Canvases => _canvases;
    public EventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;
    /// <summary>The pointer's state (position, what it pressed, whether it drags).</summary>
    public PointerEventData Pointer => _pointer;

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        // The first registration fixes a canvas's place among equal sorting orders, so toggling it keeps its place.
        if (c._registrationOrder == 0) c._registrationOrder = ++_canvasCounter;
        _canvases.Add(c);
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    internal void RegisterEventSystem(EventSystem e)
    {
        if (!_eventSystems.Contains(e)) _eventSystems.Add(e);
    }

    internal void UnregisterEventSystem(EventSystem e) => _eventSystems.Remove(e);

    /// <summary>Queues one pointer sample (window pixels, top-left origin; pressed = finger down) for the next
    /// event pass. Several samples in one frame are handled in order, so a press and release inside one frame
    /// is seen as both.</summary>
    public void InjectPointer(Vector2 position, bool pressed) => _injected.Add((position, pressed));

    // ---- Layout ----

    /// <summary>Computes every visible rect for the given window size; pointer events and drawing use it.</summary>
    public void Layout(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        LayoutStamp++;
        _ordered.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !IsRootCanvas(canvas)) continue;
            float scale = canvas.ComputeScaleFactor(screenSize);
            canvas.SetScaleFactor(scale);
            if (screenSize.X <= 0f || screenSize.Y <= 0f) continue;
            RectTransform rt = canvas.RectTransform;
            rt.SetRootFrame(canvas, screenSize / scale, scale, screenSize.Y, LayoutStamp);
            Visit(rt, canvas.GameObject, 1f, true);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free and the list is almost always sorted already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a._registrationOrder < b._registrationOrder;

    private static bool IsRootCanvas(Canvas c)
    {
        for (Transform? t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) return false;
        return true;
    }

    private void Visit(RectTransform rt, GameObject go, float parentAlpha, bool parentBlocks)
    {
        float alpha = parentAlpha;
        bool blocks = parentBlocks;
        bool interactable = true;
        Graphic? graphic = null;
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Graphic g) { if (graphic == null && g.IsActiveAndEnabled) graphic = g; }
            else if (c is CanvasGroup group && group.IsActiveAndEnabled)
            {
                if (group.IgnoreParentGroups) { alpha = group.Alpha; blocks = group.BlocksRaycasts; }
                else { alpha *= group.Alpha; blocks &= group.BlocksRaycasts; }
                interactable &= group.Interactable;
            }
        }
        rt._alpha = alpha;
        rt._blocksRaycasts = blocks;
        rt._groupInteractable = interactable;
        rt._graphic = graphic;
        _ordered.Add(rt);

        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            Canvas? nested = child.GetComponent<Canvas>();
            if (nested != null && !nested.IsActiveAndEnabled) continue;
            RectTransform crt = child.GetComponent<RectTransform>() ?? child.AddComponent<RectTransform>();
            crt.SetChildFrame(rt, LayoutStamp);
            Visit(crt, child, alpha, blocks);
        }
    }

    // ---- Raycast ----

    /// <summary>The topmost raycast target under a screen point (window pixels) in the last layout, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        for (int i = _ordered.Count - 1; i >= 0; i--)
        {
            RectTransform rt = _ordered[i];
            Graphic? g = rt._graphic;
            if (g == null || !g.RaycastTarget || !rt._blocksRaycasts || !g.IsActiveAndEnabled) continue;
            if (!rt.GameObject.ActiveInHierarchy) continue;
            if (rt.ContainsScreenPoint(screenPoint)) return rt.GameObject;
        }
        return null;
    }

    // ---- Events ----

    internal void ProcessEvents()
    {
        InputState input = _engine.Input;
        Vector2 mouse = input.MousePosition;
        bool mouseDown = input.GetMouseButton(MouseButton.Left);
        bool mouseChanged = _mouseKnown && (mouse != _lastMousePosition || mouseDown != _lastMouseDown);
        _mouseKnown = true;
        _lastMousePosition = mouse;
        _lastMouseDown = mouseDown;

        // Laid out every frame, so rects read in Update are this frame's even when no pointer moved.
        Layout(input.ScreenSize);
        if (EventSystem == null)
        {
            input.PadNavigating = false;
            _injected.Clear();
            if (_pointer.IsPressed) Abandon();
            return;
        }
        for (int i = 0; i < _injected.Count; i++) HandleSample(_injected[i].position, _injected[i].pressed);
        _injected.Clear();
        if (mouseChanged) HandleSample(mouse, mouseDown);
        ProcessPad(input);
    }

    private void HandleSample(Vector2 position, bool pressed)
    {
        PointerEventData p = _pointer;
        p.Delta = _pointerKnown ? position - p.Position : Vector2.Zero;
        p.Position = position;
        _pointerKnown = true;
        GameObject? hit = Raycast(position);
        p.PointerCurrentRaycast = hit;
        UpdateHover(hit);

        if (pressed && !p.IsPressed)
        {
            Press(hit);
            return;
        }
        if (p.IsPressed && p.IsPointerMoving) Drag();
        if (!pressed && p.IsPressed) Release(hit);
    }

    private void Press(GameObject? hit)
    {
        PointerEventData p = _pointer;
        p.IsPressed = true;
        p.PressPosition = p.Position;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.ClickCount = 0;

        GameObject? down = FindHandler(hit, EventKind.Down);
        if (down != null) Execute(down, EventKind.Down);
        p.PointerPress = down ?? FindHandler(hit, EventKind.Click);
        p.RawPointerPress = hit;
        p.PointerDrag = FindHandler(hit, EventKind.Drag);
        if (p.PointerDrag != null) Execute(p.PointerDrag, EventKind.InitializeDrag);
    }

    private void Drag()
    {
        PointerEventData p = _pointer;
        if (p.PointerDrag == null) return;
        if (!p.Dragging)
        {
            float threshold = EventSystem?.DragThreshold ?? 0f;
            if (p.UseDragThreshold && (p.Position - p.PressPosition).LengthSquared() < threshold * threshold) return;
            Execute(p.PointerDrag, EventKind.BeginDrag);
            p.Dragging = true;
        }
        // A drag taken by another object than the pressed one (a scroll area around a button) cancels the press.
        if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
        {
            Execute(p.PointerPress, EventKind.Up);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.PointerDrag != null) Execute(p.PointerDrag, EventKind.Drag);
    }

    private void Release(GameObject? hit)
    {
        PointerEventData p = _pointer;
        p.IsPressed = false;
        GameObject? pressed = p.PointerPress;
        if (pressed != null) Execute(pressed, EventKind.Up);
        GameObject? click = FindHandler(hit, EventKind.Click);
        if (pressed != null && click == pressed && p.EligibleForClick)
        {
            p.ClickCount = 1;
            Execute(click, EventKind.Click);
        }
        if (p.PointerDrag != null && p.Dragging) Execute(p.PointerDrag, EventKind.EndDrag);
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
        p.EligibleForClick = false;
    }

    /// <summary>The event system went away mid-press: end the press (no click), so nothing stays held.</summary>
    private void Abandon() => Release(null);

    private void UpdateHover(GameObject? hit)
    {
        if (hit == _pointer.PointerEnter) return;
        _newHoverChain.Clear();
        for (Transform? t = hit?.Transform; t != null; t = t.Parent) _newHoverChain.Add(t.GameObject);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            GameObject go = _hoverChain[i];
            if (!_newHoverChain.Contains(go) && !go.IsDestroyed) Execute(go, EventKind.Exit);
        }
        _pointer.PointerEnter = hit;
        for (int i = 0; i < _newHoverChain.Count; i++)
        {
            GameObject go = _newHoverChain[i];
            if (!_hoverChain.Contains(go)) Execute(go, EventKind.Enter);
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newHoverChain);
    }

    private enum EventKind { Down, Up, Click, Enter, Exit, InitializeDrag, BeginDrag, Drag, EndDrag }

    private static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.Down => c is IPointerDownHandler,
        EventKind.Up => c is IPointerUpHandler,
        EventKind.Click => c is IPointerClickHandler,
        EventKind.Enter => c is IPointerEnterHandler,
        EventKind.Exit => c is IPointerExitHandler,
        EventKind.InitializeDrag => c is IInitializePotentialDragHandler,
        EventKind.BeginDrag => c is IBeginDragHandler,
        EventKind.Drag => c is IDragHandler,
        EventKind.EndDrag => c is IEndDragHandler,
        _ => false,
    };

    private static bool HasHandler(GameObject go, EventKind kind)
    {
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsActiveAndEnabled && Handles(comps[i], kind)) return true;
        return false;
    }

    private static GameObject? FindHandler(GameObject? start, EventKind kind)
    {
        for (Transform? t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler(t.GameObject, kind)) return t.GameObject;
        return null;
    }

    private void Execute(GameObject go, EventKind kind)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsActiveAndEnabled || !Handles(c, kind)) continue;
            try { Dispatch(c, kind, _pointer); }
            catch (Exception ex) when (!_engine.Options.RethrowExceptions) { _engine.LogException(c, ex); }
        }
    }

    private static void Dispatch(Component c, EventKind kind, PointerEventData e)
    {
        switch (kind)
        {
            case EventKind.Down: ((IPointerDownHandler)c).OnPointerDown(e); break;
            case EventKind.Up: ((IPointerUpHandler)c).OnPointerUp(e); break;
            case EventKind.Click: ((IPointerClickHandler)c).OnPointerClick(e); break;
            case EventKind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(e); break;
            case EventKind.Exit: ((IPointerExitHandler)c).OnPointerExit(e); break;
            case EventKind.InitializeDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(e); break;
            case EventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(e); break;
            case EventKind.Drag: ((IDragHandler)c).OnDrag(e); break;
            case EventKind.EndDrag: ((IEndDragHandler)c).OnEndDrag(e); break;
        }
    }

    // ---- Drawing ----

    /// <summary>Fills the list with this frame's UI in draw order (canvas sorting order, then hierarchy order),
    /// in window pixels with each canvas's scale applied and canvas-group alpha multiplied in.</summary>
    public void BuildDrawList(UiDrawList list, Vector2 screenSize)
    {
        Layout(screenSize);
        list.Clear();
        for (int i = 0; i < _ordered.Count; i++)
        {
            RectTransform rt = _ordered[i];
            Graphic? g = rt._graphic;
            if (g == null || rt._alpha <= 0f) continue;
            Color c = g.DrawColor;
            c.A *= rt._alpha;
            if (c.A <= 0f) continue;
            g.Emit(list, rt, c);
        }
        EmitPadSelection(list);
    }
}
