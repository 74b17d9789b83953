namespace TimberHaul.Engine;

/// <summary>A screen-space overlay that lays out and draws everything under it. It scales a reference resolution
/// to the window, blending between matching the width (0) and the height (1) logarithmically, so a layout made for
/// 1920×1080 keeps its proportions on other windows. Disabling it hides and mutes everything under it; a canvas
/// nested in another is part of the outer one.</summary>
public sealed class Canvas : UiBehaviour
{
    [SerializeField] private int _sortingOrder;
    [SerializeField] private Vector2 _referenceResolution = new(1920, 1080);
    [SerializeField] private float _matchWidthOrHeight = 0.5f;
    [SerializeField] private bool _scaleWithScreenSize = true;
    [SerializeField] private float _constantScaleFactor = 1f;

    internal int _registrationOrder;

    /// <summary>Canvases draw in ascending order; the highest is on top and gets the pointer first.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Mathf.Clamp01(value); }
    /// <summary>False keeps a constant pixel scale (<see cref="ConstantScaleFactor"/>) instead.</summary>
    public bool ScaleWithScreenSize { get => _scaleWithScreenSize; set => _scaleWithScreenSize = value; }
    public float ConstantScaleFactor { get => _constantScaleFactor; set => _constantScaleFactor = value; }

    /// <summary>Window pixels per canvas unit at the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (!_scaleWithScreenSize) return _constantScaleFactor > 0f ? _constantScaleFactor : 1f;
        if (screenSize.X <= 0f || screenSize.Y <= 0f || _referenceResolution.X <= 0f || _referenceResolution.Y <= 0f) return 1f;
        float logW = MathF.Log2(screenSize.X / _referenceResolution.X);
        float logH = MathF.Log2(screenSize.Y / _referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _matchWidthOrHeight);
    }

    internal void SetScaleFactor(float s) => ScaleFactor = s;

    internal override void UiEnable() => UiSystemOrNull?.RegisterCanvas(this);
    internal override void UiDisable() => UiSystemOrNull?.UnregisterCanvas(this);
}
