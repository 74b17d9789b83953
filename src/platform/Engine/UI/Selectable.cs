/*
 * Turns pointer events and the interactable flags into one selection state and a tint for a target
 * graphic. The pointer handlers only store two flags; CurrentState and CurrentTint are worked out
 * from them on each read, so nothing cached needs refreshing. The graphic is tied to its control
 * through _tintSource, which UiEnable and the TargetGraphic setter point here.
 */
namespace TimberHaul.Engine;

/// <summary>Tint multipliers for a control's states, applied to its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of the interactive controls: the interactable flag (also cleared by a canvas group above) and the
/// colour tint of a target graphic that follows the pointer (normal, highlighted under the pointer, pressed while
/// held, disabled).</summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    [SerializeField] private bool _tint = true;

    private bool _pointerInside;
    private bool _pointerDown;

    public bool Interactable { get => _interactable; set => _interactable = value; }
    public ColorBlock Colors { get => _colors; set => _colors = value; }
    /// <summary>False leaves the target graphic's colour alone.</summary>
    public bool TintEnabled { get => _tint; set => _tint = value; }

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            // Releases the old graphic only if this control still holds it, so a link since taken
            // by another control survives.
            if (_targetGraphic != null && _targetGraphic._tintSource == this) _targetGraphic._tintSource = null;
            _targetGraphic = value;
            // While the control is inactive the link is left for UiEnable to make.
            if (value != null && IsActiveAndEnabled) value._tintSource = this;
        }
    }

    /// <summary>
    /// The own flag is tested first; only when it is true are the parents walked for canvas groups.
    /// </summary>
    public bool IsInteractable() => _interactable && GroupsAllowInteraction();
    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;

    public SelectionState CurrentState
    {
        get
        {
            // The order sets the priority: a control held while the pointer has slid off still
            // reads Pressed, and a non-interactable one reads Disabled even when held.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public Color CurrentTint
    {
        get
        {
            if (!_tint) return Color.White;
            Color c = CurrentState switch
            {
                SelectionState.Disabled => _colors.Disabled,
                SelectionState.Pressed => _colors.Pressed,
                SelectionState.Highlighted => _colors.Highlighted,
                _ => _colors.Normal,
            };
            return c * _colors.ColorMultiplier;
        }
    }

    internal override void UiEnable()
    {
        // An assigned target is kept; otherwise a Graphic on the same object is used, and with
        // neither there is no tint link.
        _targetGraphic ??= GameObject.GetComponent<Graphic>();
        if (_targetGraphic != null) _targetGraphic._tintSource = this;
    }

    internal override void UiDisable()
    {
        // Without this reset, a control disabled while held could still read Pressed when enabled
        // again.
        _pointerDown = false;
        _pointerInside = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => _pointerDown = true;
    public virtual void OnPointerUp(PointerEventData eventData) => _pointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => _pointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => _pointerInside = false;
}
