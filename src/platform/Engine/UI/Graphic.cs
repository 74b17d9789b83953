namespace TimberHaul.Engine;

/// <summary>Anything drawn on a canvas. <see cref="RaycastTarget"/> makes it catch the pointer (even when fully
/// transparent); the topmost target under the pointer receives the events.</summary>
public abstract class Graphic : UiBehaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    /// <summary>The control that tints this graphic (set when a selectable targets it).</summary>
    internal Selectable? _tintSource;

    public Color Color { get => _color; set => _color = value; }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The colour as drawn: own colour times the tint of the control that targets it.</summary>
    public Color DrawColor
    {
        get
        {
            Selectable? s = _tintSource;
            return s != null && s.IsAlive && s.IsActiveAndEnabled ? _color * s.CurrentTint : _color;
        }
    }

    internal abstract void Emit(UiDrawList list, RectTransform rt, Color color);

    internal static void EmitQuad(UiDrawList list, RectTransform rt, UiRect local, ref UiDrawCommand cmd)
    {
        Vector2 centre = rt.LocalToScreen(local.Center);
        float w = MathF.Abs(local.Width * rt._scale.X) * rt._pixelsPerUnit;
        float h = MathF.Abs(local.Height * rt._scale.Y) * rt._pixelsPerUnit;
        cmd.X = centre.X - w * 0.5f;
        cmd.Y = centre.Y - h * 0.5f;
        cmd.Width = w;
        cmd.Height = h;
        // Layout turns counter-clockwise with y up; on screen (y down) that is a negative clockwise angle.
        cmd.Rotation = rt._rotationDeg == 0f ? 0f : -rt._rotationDeg;
        list.Add(cmd);
    }
}
