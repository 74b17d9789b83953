namespace TimberHaul.Engine;

/// <summary>Base of the engine's UI components. Engine bookkeeping runs in the engine hooks, so a subclass that
/// overrides OnEnable/OnDisable without calling the base keeps working.</summary>
public abstract class UiBehaviour : Behaviour
{
    private RectTransform? _rectTransform;

    /// <summary>The object's rect transform; added on first use if the object has none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform != null && !_rectTransform._destroyed) return _rectTransform;
            _rectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    internal UiSystem? UiSystemOrNull => GameObject?.Engine?.Ui;

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UiEnable();
    }

    internal override void EngineDisable()
    {
        UiDisable();
        base.EngineDisable();
    }

    internal virtual void UiEnable() { }
    internal virtual void UiDisable() { }

    /// <summary>True when no canvas group above this object makes it non-interactable.</summary>
    protected bool GroupsAllowInteraction()
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
