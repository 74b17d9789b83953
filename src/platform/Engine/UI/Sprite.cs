namespace TimberHaul.Engine;

/// <summary>A picture cut from a texture: a sub-rect in texture pixels, origin top left (rows as the texture
/// stores them).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, UiRect rect, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public UiRect Rect { get; }
    public string Name { get; }
    public Vector2 Size => Rect.Size;

    public static Sprite Create(Texture texture) => new(texture, new UiRect(0, 0, texture.Width, texture.Height));
    public static Sprite Create(Texture texture, UiRect rect, string? name = null) => new(texture, rect, name);

    /// <summary>A filled disc with a soft one-pixel edge, for sticks, knobs and round buttons.</summary>
    public static Sprite Circle(int diameter = 128, Color? color = null, string name = "circle")
    {
        diameter = Math.Max(2, diameter);
        Color c = color ?? Color.White;
        var px = new byte[diameter * diameter * 4];
        float r = diameter * 0.5f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float cover = Mathf.Clamp01(r - MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * diameter + x) * 4;
                px[i] = (byte)(Mathf.Clamp01(c.R) * 255);
                px[i + 1] = (byte)(Mathf.Clamp01(c.G) * 255);
                px[i + 2] = (byte)(Mathf.Clamp01(c.B) * 255);
                px[i + 3] = (byte)(Mathf.Clamp01(c.A) * cover * 255);
            }
        return Create(new Texture(diameter, diameter, px, name));
    }
}
