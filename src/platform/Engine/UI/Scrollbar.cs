/*
 * Turns presses and drags along a track into a stored value, and places the handle or fill from
 * that value. The shared base maps the pointer to 0..1 and passes it to SetNormalized; each
 * control's Set then limits and snaps it, stores it, calls UpdateVisuals and raises the change
 * event last, so listeners read the new value. The pointer does not move the handle directly: it
 * shows the snapped value. Placement only writes anchors, which take effect at the next layout
 * pass, while pointer mapping reads the rects of the last one.
 */
namespace TimberHaul.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>Shared pointer handling of the two value controls: pressing on the handle grabs it where it was
/// touched, pressing elsewhere jumps the handle under the pointer, and dragging moves it.</summary>
public abstract class ValueControl : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    [SerializeField] private SliderDirection _direction;
    /// <summary>
    /// Distance from the handle's centre to the touched point, along the axis in track units. It
    /// lasts for the whole drag, so a handle grabbed near its edge does not jump to centre itself
    /// on the pointer.
    /// </summary>
    private float _grabOffset;

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    protected int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    protected bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The rect the handle travels in.</summary>
    protected abstract RectTransform Track { get; }
    protected abstract RectTransform? Handle { get; }
    /// <summary>Handle length as a fraction of the track (0 for a point handle).</summary>
    protected abstract float HandleFraction { get; }
    protected abstract void SetNormalized(float t);
    internal abstract void UpdateVisuals();

    internal override void UiEnable()
    {
        // The fields may hold values that passed through no setter, so the anchors are brought in
        // line here.
        base.UiEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        // Clears the last grab's offset, so a press outside the handle centres it on the pointer.
        _grabOffset = 0f;
        RectTransform? handle = Handle;
        if (handle != null && handle.IsLaidOut && handle.ContainsScreenPoint(eventData.Position))
        {
            Vector2 p = Track.ScreenToLocal(eventData.Position);
            Vector2 c = Track.ScreenToLocal(handle.ScreenCenter);
            // With the centre at 40 and a press at 46 the offset is 6; dragging to 66 then puts
            // the centre at 60.
            _grabOffset = Axis == 0 ? p.X - c.X : p.Y - c.Y;
            return;
        }
        FollowPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each move, so a control disabled during a drag stops following.
        if (!IsInteractable()) return;
        FollowPointer(eventData.Position);
    }

    /// <summary>
    /// The handle's centre can only travel the track length minus the handle length. On a track
    /// from -100 to 100 with a 0.2 handle, that is 160 units starting at -80, so a pointer at 20
    /// gives 100 / 160 = 0.625, or 0.375 when reversed.
    /// </summary>
    private void FollowPointer(Vector2 screen)
    {
        RectTransform track = Track;
        if (!track.IsLaidOut) return;
        UiRect r = track.Rect;
        Vector2 p = track.ScreenToLocal(screen);
        float length = Axis == 0 ? r.Width : r.Height;
        float start = Axis == 0 ? r.XMin : r.YMin;
        float along = (Axis == 0 ? p.X : p.Y) - _grabOffset;
        float handleLen = length * HandleFraction;
        float travel = length - handleLen;
        // A handle as long as its track has nowhere to go; the value stays and the division by
        // zero is avoided.
        if (travel <= 0f) return;
        float t = (along - start - handleLen * 0.5f) / travel;
        if (Reversed) t = 1f - t;
        SetNormalized(Mathf.Clamp01(t));
    }

    /// <summary>
    /// Sets the anchors to a span of the parent along the axis and to its full extent across it;
    /// position and size offsets are kept. Reversing mirrors the span and swaps its ends to keep
    /// min below max: 0.2..0.3 becomes 0.7..0.8.
    /// </summary>
    protected void PlaceAlong(RectTransform rt, float min, float max)
    {
        Vector2 aMin = rt.AnchorMin, aMax = rt.AnchorMax;
        if (Reversed) (min, max) = (1f - max, 1f - min);
        if (Axis == 0) { aMin.X = min; aMax.X = max; aMin.Y = 0f; aMax.Y = 1f; }
        else { aMin.Y = min; aMax.Y = max; aMin.X = 0f; aMax.X = 1f; }
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
    }
}

/// <summary>A bar with a handle: <see cref="Value"/> 0..1 places the handle (<see cref="Size"/> long) along the
/// <see cref="HandleRect"/>'s parent; changes raise <see cref="OnValueChanged"/>.</summary>
public sealed class Scrollbar : ValueControl
{
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;

    public readonly UiEvent<float> OnValueChanged = new();

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public float Size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }
    /// <summary>0 or 1 for a continuous value; otherwise the number of positions the value snaps to.</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float v = Mathf.Clamp01(value);
        // Five steps give quarters: 0.6 × 4 = 2.4 rounds to 2, giving 0.5.
        if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        // Compared after snapping, so dragging within one step raises no event.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Without a handle, or a parent rect for it, the control's own rect is the track.
    /// </summary>
    protected override RectTransform Track => _handleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
    protected override RectTransform? Handle => _handleRect;
    protected override float HandleFraction => _size;
    protected override void SetNormalized(float t) => Set(t, true);

    internal override void UpdateVisuals()
    {
        if (_handleRect == null) return;
        // The start covers only the space the handle leaves free: value 0.5 with size 0.2 spans
        // 0.4..0.6, and value 1 ends exactly at 1.
        float start = _value * (1f - _size);
        PlaceAlong(_handleRect, start, start + _size);
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> with a point handle and an optional
/// fill bar; changes raise <see cref="OnValueChanged"/>.</summary>
public sealed class Slider : ValueControl
{
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;

    public readonly UiEvent<float> OnValueChanged = new();

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    /// <summary>
    /// Moving a limit clamps the current value again and can raise the change event.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits leave no range to divide by, so the position is 0.
        get => _maxValue == _minValue ? 0f : Mathf.InverseLerp(_minValue, _maxValue, _value);
        set => Set(_minValue + (_maxValue - _minValue) * Mathf.Clamp01(value), true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        // Ordering the limits keeps the clamp valid when the minimum is above the maximum, as can
        // happen between setting one and the other.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = Mathf.Clamp(value, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override RectTransform Track
    {
        get
        {
            // A slider with only a fill bar still takes the pointer, measured along the fill's
            // parent.
            RectTransform? area = _handleRect ?? _fillRect;
            return area?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
        }
    }

    protected override RectTransform? Handle => _handleRect;
    /// <summary>
    /// A point handle takes no length from the track, so its centre reaches both ends.
    /// </summary>
    protected override float HandleFraction => 0f;
    /// <summary>
    /// The setter scales to the limits: 0.25 between 10 and 50 sets 20.
    /// </summary>
    protected override void SetNormalized(float t) => NormalizedValue = t;

    internal override void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect != null) PlaceAlong(_fillRect, 0f, n);
        // Both anchors meet at one point, so the handle's length along the axis comes from its
        // SizeDelta alone.
        if (_handleRect != null) PlaceAlong(_handleRect, n, n);
    }
}
