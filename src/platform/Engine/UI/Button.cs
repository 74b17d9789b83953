namespace TimberHaul.Engine;

/// <summary>A push button: <see cref="OnClick"/> fires when the pointer is released over the button it went down
/// on, while the button is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();

    /// <summary>The screen's main action: keyboard and pad navigation start on it, and Enter or A presses it.</summary>
    public bool NavigationDefault { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code (keyboard shortcuts, tests), with the same interactable rule.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
