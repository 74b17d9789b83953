namespace TimberHaul.Engine;

/// <summary>
/// The 2D placement of a UI object inside its parent rect, kept beside the object's <see cref="Transform"/>.
/// Authoring follows the familiar conventions: anchors and pivot are fractions of the parent (0,0 bottom left),
/// positions and sizes are canvas units (reference pixels), y grows upward. The transform's local scale (x, y) and
/// local Z rotation apply on top, about the pivot (pop-ups, the steering wheel); its local position is not used.
/// Screen results (<see cref="ScreenRect"/>, <see cref="LocalToScreen"/>) are window pixels with the origin at the
/// top left and y down, like the mouse and the draw list. They come from the last layout pass (each frame, before
/// pointer events and again before drawing).
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100, 100);

    // Layout results, canvas units with y up unless named otherwise.
    internal Vector2 _size;
    internal Vector2 _worldPivot;
    internal float _rotationDeg;
    internal float _cos = 1f, _sin;
    internal Vector2 _scale = Vector2.One;
    internal float _pixelsPerUnit = 1f;
    internal float _screenHeight;
    internal float _alpha = 1f;
    internal bool _blocksRaycasts = true;
    internal bool _groupInteractable = true;
    internal int _layoutStamp = -1;
    internal Canvas? _canvas;
    internal Graphic? _graphic;
    internal Vector2 _parentSize;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    /// <summary>The pivot's offset from the anchor reference point (the anchors' pivot-weighted point).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    /// <summary>Size minus the size the anchors span in the parent.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
        }
    }

    public void Apply(in Placement p)
    {
        _anchorMin = p.AnchorMin;
        _anchorMax = p.AnchorMax;
        _pivot = p.Pivot;
        _anchoredPosition = p.AnchoredPosition;
        _sizeDelta = p.SizeDelta;
    }

    /// <summary>Sets the size the rect will have, keeping its anchors (uses the parent size of the last layout).</summary>
    public void SetSize(Vector2 size) => _sizeDelta = size - _parentSize * (_anchorMax - _anchorMin);

    /// <summary>The rect in its own space, relative to the pivot (canvas units, y up).</summary>
    public UiRect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
    public Vector2 Size => _size;
    /// <summary>True when the last layout pass reached this rect (its canvas is drawn and it is active).</summary>
    public bool IsLaidOut => GameObject?.Engine != null && _layoutStamp == GameObject.Engine.Ui.LayoutStamp;
    /// <summary>The root canvas this rect was laid out in.</summary>
    public Canvas? Canvas => _canvas;
    /// <summary>Rotation on screen in degrees, counter-clockwise, including the parents'.</summary>
    public float WorldRotation => _rotationDeg;
    public Vector2 WorldScale => _scale;

    public Vector2 LocalToScreen(Vector2 local)
    {
        Vector2 s = local * _scale;
        Vector2 c = _worldPivot + new Vector2(s.X * _cos - s.Y * _sin, s.X * _sin + s.Y * _cos);
        return new Vector2(c.X * _pixelsPerUnit, _screenHeight - c.Y * _pixelsPerUnit);
    }

    public Vector2 ScreenToLocal(Vector2 screen)
    {
        float ppu = _pixelsPerUnit <= 0f ? 1f : _pixelsPerUnit;
        Vector2 d = new Vector2(screen.X / ppu, (_screenHeight - screen.Y) / ppu) - _worldPivot;
        Vector2 r = new(d.X * _cos + d.Y * _sin, -d.X * _sin + d.Y * _cos);
        return new Vector2(_scale.X == 0f ? 0f : r.X / _scale.X, _scale.Y == 0f ? 0f : r.Y / _scale.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocal(screen));

    /// <summary>Corners on screen: bottom left, top left, top right, bottom right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        UiRect r = Rect;
        corners[0] = LocalToScreen(new Vector2(r.XMin, r.YMin));
        corners[1] = LocalToScreen(new Vector2(r.XMin, r.YMax));
        corners[2] = LocalToScreen(new Vector2(r.XMax, r.YMax));
        corners[3] = LocalToScreen(new Vector2(r.XMax, r.YMin));
    }

    /// <summary>Screen-space bounds (window pixels, top left origin).</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.MinMax(min, max);
        }
    }

    /// <summary>Centre of the rect on screen.</summary>
    public Vector2 ScreenCenter => LocalToScreen(Rect.Center);

    internal void SetRootFrame(Canvas canvas, Vector2 canvasSize, float pixelsPerUnit, float screenHeight, int stamp)
    {
        _canvas = canvas;
        _parentSize = canvasSize;
        _size = canvasSize;
        _worldPivot = canvasSize * _pivot;
        _rotationDeg = 0f;
        _cos = 1f;
        _sin = 0f;
        _scale = Vector2.One;
        _pixelsPerUnit = pixelsPerUnit;
        _screenHeight = screenHeight;
        _layoutStamp = stamp;
    }

    internal void SetChildFrame(RectTransform parent, int stamp)
    {
        Vector2 ps = parent._size;
        _parentSize = ps;
        Vector2 span = _anchorMax - _anchorMin;
        _size = ps * span + _sizeDelta;
        Vector2 parentMin = -parent._pivot * ps;
        Vector2 pivotInParent = parentMin + ps * (_anchorMin + span * _pivot) + _anchoredPosition;

        Vector2 s = pivotInParent * parent._scale;
        _worldPivot = parent._worldPivot + new Vector2(s.X * parent._cos - s.Y * parent._sin, s.X * parent._sin + s.Y * parent._cos);

        Transform t = Transform;
        Vector3 ls = t.LocalScale;
        _scale = parent._scale * new Vector2(ls.X, ls.Y);
        Quaternion q = t.LocalRotation;
        // Only the turn about the screen normal matters for a flat rect.
        float z = q.X == 0f && q.Y == 0f ? 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg : t.LocalEulerAngles.Z;
        _rotationDeg = parent._rotationDeg + z;
        if (_rotationDeg == 0f) { _cos = 1f; _sin = 0f; }
        else
        {
            float rad = _rotationDeg * Mathf.Deg2Rad;
            _cos = MathF.Cos(rad);
            _sin = MathF.Sin(rad);
        }
        _pixelsPerUnit = parent._pixelsPerUnit;
        _screenHeight = parent._screenHeight;
        _canvas = parent._canvas;
        _layoutStamp = stamp;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (RectTransform)source;
        _size = s._size;
        _parentSize = s._parentSize;
    }
}
