namespace TimberHaul.Engine;

/// <summary>A picture in memory (RGBA, 8 bits per channel, top row first). The backend uploads it once per
/// <see cref="Version"/>.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba, string name = "texture")
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Texture size does not match its pixel data.");
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    private (int Version, byte[] Levels)? _smaller;

    /// <summary>The texture's smaller levels, each half the one above down to 1 × 1, one after another (see
    /// <see cref="MipChain"/>), made once for each version of the pixels. Whoever makes the texture on a worker
    /// can ask for them there, so a GPU upload only copies them.</summary>
    public byte[] SmallerLevels()
    {
        if (_smaller is { } s && s.Version == Version) return s.Levels;
        byte[] levels = new byte[MipChain.Size(Width, Height, 4) - Pixels.Length];
        MipChain.Build(Pixels, levels, Width, Height, 4);
        _smaller = (Version, levels);
        return levels;
    }

    public static Texture Solid(Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(Mathf.Clamp01(c.R) * 255);
            px[i + 1] = (byte)(Mathf.Clamp01(c.G) * 255);
            px[i + 2] = (byte)(Mathf.Clamp01(c.B) * 255);
            px[i + 3] = (byte)(Mathf.Clamp01(c.A) * 255);
        }
        return new Texture(size, size, px, "solid");
    }
}
