namespace TimberHaul.Engine;

/// <summary>Its presence in the scene lets pointer events reach the UI; game code checks <see cref="Current"/>.</summary>
public sealed class EventSystem : UiBehaviour
{
    [SerializeField] private float _dragThreshold = 8f;

    /// <summary>The active event system of the current engine, or null when the scene has none.</summary>
    public static EventSystem? Current => EngineCore.CurrentOrNull?.Ui.EventSystem;

    /// <summary>Window pixels the pointer must travel before a drag begins (for drag targets that keep the threshold).</summary>
    public float DragThreshold { get => _dragThreshold; set => _dragThreshold = MathF.Max(0f, value); }

    /// <summary>True when the pointer is over a UI element that takes the pointer (so world input can ignore it).</summary>
    public bool IsPointerOverUi => UiSystemOrNull?.Pointer.PointerCurrentRaycast != null;

    internal override void UiEnable() => UiSystemOrNull?.RegisterEventSystem(this);
    internal override void UiDisable() => UiSystemOrNull?.UnregisterEventSystem(this);
}
