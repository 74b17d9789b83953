namespace TimberHaul.Engine;

public enum UiDrawKind { Rect, Image, Text }

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One 2D primitive in screen pixels (origin top left, y down). The UI model emits these in draw order
/// each frame; the backend only draws them.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public float X, Y, Width, Height;
    public Color Color;
    /// <summary>For images; null draws a flat rectangle.</summary>
    public Texture? Texture;
    /// <summary>Sprite sub-rectangle in texture pixels; zero size means the whole texture.</summary>
    public float U0, V0, U1, V1;
    public string? Text;
    /// <summary>Font size in screen pixels, already scaled to the window.</summary>
    public float FontSize;
    public TextAnchor Alignment;
    public bool Wrap;
    /// <summary>Rotation in degrees about the rectangle's centre, clockwise on screen as raylib turns it (the
    /// steering wheel). X, Y, Width, Height are the unrotated rectangle.</summary>
    public float Rotation;
}

/// <summary>Reused every frame so building the UI allocates nothing in steady state.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    public int Count { get; private set; }
    public ref UiDrawCommand this[int i] => ref _items[i];
    public void Clear() => Count = 0;

    public void Add(in UiDrawCommand cmd)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = cmd;
    }

    public ReadOnlySpan<UiDrawCommand> AsSpan() => new(_items, 0, Count);
}
