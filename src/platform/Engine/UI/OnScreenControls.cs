namespace TimberHaul.Engine;

/// <summary>A virtual joystick on the touch screen. Pressing anywhere in its rect and dragging moves the
/// <see cref="Knob"/> up to <see cref="MovementRange"/> canvas units from the centre; the offset over the range
/// feeds two named virtual axes (x right, y up, each -1..1). Releasing the pointer or disabling the stick
/// returns the knob and both axes to 0.</summary>
public sealed class OnScreenStick : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    [SerializeField] private RectTransform? _knob;
    [SerializeField] private float _movementRange = 100f;
    [SerializeField] private string _horizontalAxis = "Horizontal";
    [SerializeField] private string _verticalAxis = "Vertical";

    private Vector2 _knobHome;
    private bool _homeKnown;

    public RectTransform? Knob { get => _knob; set { _knob = value; _homeKnown = false; } }
    public float MovementRange { get => _movementRange; set => _movementRange = MathF.Max(1f, value); }
    public string HorizontalAxis { get => _horizontalAxis; set => _horizontalAxis = value; }
    public string VerticalAxis { get => _verticalAxis; set => _verticalAxis = value; }

    /// <summary>The stick's current deflection, each component -1..1, within the unit circle.</summary>
    public Vector2 Value { get; private set; }
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        IsHeld = true;
        Follow(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsHeld) Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>Moves the knob to show a deflection made by other means (keys, a pad) without writing the axes;
    /// ignored while the pointer holds the stick.</summary>
    public void Show(Vector2 deflection)
    {
        if (IsHeld || _knob == null) return;
        if (!_homeKnown) { _knobHome = _knob.AnchoredPosition; _homeKnown = true; }
        float len = deflection.Length();
        if (len > 1f) deflection /= len;
        _knob.AnchoredPosition = _knobHome + deflection * _movementRange;
    }

    internal override void UiDisable() => Release();

    private void Follow(Vector2 screen)
    {
        RectTransform rt = RectTransform;
        if (!rt.IsLaidOut) return;
        Vector2 d = rt.ScreenToLocal(screen) - rt.Rect.Center;
        float len = d.Length();
        if (len > _movementRange) d *= _movementRange / len;
        if (_knob != null)
        {
            if (!_homeKnown) { _knobHome = _knob.AnchoredPosition; _homeKnown = true; }
            _knob.AnchoredPosition = _knobHome + d;
        }
        Write(d / _movementRange);
    }

    private void Release()
    {
        IsHeld = false;
        if (_knob != null && _homeKnown) _knob.AnchoredPosition = _knobHome;
        Write(Vector2.Zero);
    }

    private void Write(Vector2 v)
    {
        Value = v;
        InputState? input = GameObject?.Engine?.Input;
        if (input == null) return;
        if (!string.IsNullOrEmpty(_horizontalAxis)) input.SetAxis(_horizontalAxis, v.X);
        if (!string.IsNullOrEmpty(_verticalAxis)) input.SetAxis(_verticalAxis, v.Y);
    }
}

/// <summary>A press-and-hold control: <see cref="Pressed"/> is true from pointer-down until pointer-up (wherever
/// the pointer is by then), and optionally mirrored into a named virtual button of the input state. Disabling it
/// releases it.</summary>
public sealed class HoldButton : Selectable
{
    [SerializeField] private string? _buttonName;

    public readonly UiEvent OnPress = new();
    public readonly UiEvent OnRelease = new();

    /// <summary>Name of the virtual button written to <see cref="InputState.SetButton"/>; null writes none.</summary>
    public string? ButtonName { get => _buttonName; set => _buttonName = value; }
    public bool Pressed { get; private set; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || Pressed) return;
        SetPressed(true);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (Pressed) SetPressed(false);
    }

    internal override void UiDisable()
    {
        base.UiDisable();
        if (Pressed) SetPressed(false);
    }

    private void SetPressed(bool value)
    {
        Pressed = value;
        if (!string.IsNullOrEmpty(_buttonName)) GameObject?.Engine?.Input.SetButton(_buttonName, value);
        if (value) OnPress.Invoke(); else OnRelease.Invoke();
    }
}
