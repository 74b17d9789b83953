namespace TimberHaul.Engine;

/// <summary>An axis-aligned rectangle: X, Y is the minimum corner.</summary>
public struct UiRect : IEquatable<UiRect>
{
    public float X, Y, Width, Height;

    public UiRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UiRect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})";
}

/// <summary>Nine points of a parent rect, for <see cref="Placement.At"/>.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Where a rect sits in its parent, in the rect transform's terms. Positions and sizes are reference
/// pixels (1920×1080 canvas units); inside a canvas y grows upward, as anchors do.</summary>
public readonly struct Placement
{
    public Vector2 AnchorMin { get; init; }
    public Vector2 AnchorMax { get; init; }
    public Vector2 Pivot { get; init; }
    public Vector2 AnchoredPosition { get; init; }
    public Vector2 SizeDelta { get; init; }

    public static Vector2 PointOf(UiAnchor a) => a switch
    {
        UiAnchor.TopLeft => new(0, 1), UiAnchor.Top => new(0.5f, 1), UiAnchor.TopRight => new(1, 1),
        UiAnchor.Left => new(0, 0.5f), UiAnchor.Center => new(0.5f, 0.5f), UiAnchor.Right => new(1, 0.5f),
        UiAnchor.BottomLeft => new(0, 0), UiAnchor.Bottom => new(0.5f, 0), _ => new(1, 0),
    };

    /// <summary>A fixed-size rect pinned to a point of the parent: anchor and pivot both at that point, so
    /// <paramref name="position"/> is the offset of the rect's matching corner from the parent's (x right, y up):
    /// <c>At(UiAnchor.BottomRight, new(-40, 40), new(200, 100))</c> sits 40 in from the right and bottom edges.</summary>
    public static Placement At(UiAnchor anchor, Vector2 position, Vector2 size)
    {
        Vector2 p = PointOf(anchor);
        return new Placement { AnchorMin = p, AnchorMax = p, Pivot = p, AnchoredPosition = position, SizeDelta = size };
    }

    public static Placement Center(Vector2 size, Vector2 offset = default) => At(UiAnchor.Center, offset, size);

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public static Placement Stretch(float left, float bottom, float right, float top) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f),
        AnchoredPosition = new((left - right) * 0.5f, (bottom - top) * 0.5f),
        SizeDelta = new(-(left + right), -(bottom + top)),
    };

    public static Placement Fill => Stretch(0, 0, 0, 0);

    /// <summary>A fraction of the parent (0..1 on each axis, y up), e.g. one cell of a grid.</summary>
    public static Placement Relative(float xMin, float yMin, float xMax, float yMax) => new()
    {
        AnchorMin = new(xMin, yMin), AnchorMax = new(xMax, yMax), Pivot = new(0.5f, 0.5f),
        AnchoredPosition = Vector2.Zero, SizeDelta = Vector2.Zero,
    };

    public static Placement Custom(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
        => new() { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = anchoredPosition, SizeDelta = sizeDelta };
}

/// <summary>Anything a UI object can be created under: a transform, an object or any of its components.</summary>
public readonly struct UiParent
{
    public Transform? Transform { get; }
    private UiParent(Transform? t) { Transform = t; }
    public static implicit operator UiParent(Transform? t) => new(t);
    public static implicit operator UiParent(GameObject? go) => new(go?.Transform);
    public static implicit operator UiParent(Component? c) => new(c?.Transform);
}
