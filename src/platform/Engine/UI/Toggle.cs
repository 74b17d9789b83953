/*
 * Holds an on/off value, matches the check mark's visibility to it and reports changes; clicks,
 * IsOn and SetIsOnWithoutNotify all pass through Set.
 */
namespace TimberHaul.Engine;

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;

    public readonly UiEvent<bool> OnValueChanged = new();

    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; UpdateGraphic(); }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event, but the check mark is still brought into line.
        if (_isOn == value) { UpdateGraphic(); return; }
        _isOn = value;
        // The value and check mark are updated first, so listeners see the new state.
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (_graphic != null) _graphic.Enabled = _isOn;
    }

    internal override void UiEnable()
    {
        base.UiEnable();
        UpdateGraphic();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Only clicks are gated here; code can set IsOn on a non-interactable toggle.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}
