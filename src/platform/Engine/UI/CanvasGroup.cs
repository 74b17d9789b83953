namespace TimberHaul.Engine;

/// <summary>Fades and gates a whole subtree: alpha multiplies every graphic under it; clearing
/// <see cref="Interactable"/> disables the controls; clearing <see cref="BlocksRaycasts"/> lets the pointer through.</summary>
public sealed class CanvasGroup : UiBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }
}
