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
