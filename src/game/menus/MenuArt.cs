/*
 * Draws the menus' pictures pixel by pixel into RGBA byte arrays and builds panels, buttons and
 * titles from them in a shared palette. Each drawing method takes the lock, looks its key up in
 * the cache, and only on a miss fills the pixels, creates the sprite and stores it. Holding the
 * lock throughout keeps two callers from drawing the same picture twice. Rounded and the wheel and
 * padlock are white, to be coloured by the image that shows them, while tiles carry their own
 * colours.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The menus' look: one palette and a few pictures drawn in code (rounded cards, a padlock, a star
/// badge), cached so each is made once per process.</summary>
public static class MenuArt
{
    public static readonly Color Accent = new(0.96f, 0.66f, 0.16f);
    public static readonly Color AccentDark = new(0.72f, 0.42f, 0.08f);
    public static readonly Color Card = new(0.10f, 0.12f, 0.11f, 0.985f);
    public static readonly Color CardLight = new(0.18f, 0.21f, 0.19f, 0.95f);
    public static readonly Color Wood = new(0.42f, 0.27f, 0.15f);
    public static readonly Color Good = new(0.35f, 0.72f, 0.32f);
    public static readonly Color Danger = new(0.85f, 0.27f, 0.22f);
    public static readonly Color TextLight = new(0.96f, 0.95f, 0.9f);
    public static readonly Color TextDim = new(0.72f, 0.74f, 0.7f);
    public static readonly Color Shade = new(0, 0, 0, 0.55f);

    /// <summary>
    /// All pictures share these keys: "wheel", "padlock", Rounded's sizes after an "r", and Tile's
    /// name plus size. A new picture needs a key none of them can form, or it would get another's
    /// sprite. Callers receive the same Sprite object, so altering one alters it wherever it is
    /// shown.
    /// </summary>
    private static readonly Dictionary<string, Sprite> s_cache = new();
    private static readonly object s_lock = new();

    /// <summary>A white rounded rectangle (tinted by the image colour) with a soft darker rim, made at the aspect
    /// of the rect it fills so its corners stay round.</summary>
    public static Sprite Rounded(int width, int height, int radius = 18, float rim = 0.8f)
    {
        // Every parameter that affects the pixels is in the key; a new one must be added here too,
        // or differing cards would share one sprite.
        string key = $"r{width}x{height}r{radius}m{rim}";
        lock (s_lock)
        {
            if (s_cache.TryGetValue(key, out Sprite? s)) return s;
            // Drawn at half size: 200 x 80 with radius 22 becomes 100 x 40 with radius 11. The
            // floor of 8 keeps the upper bound of the radius at 4 or more, so Clamp never gets a
            // maximum below its minimum.
            int w = Math.Max(8, width / 2), h = Math.Max(8, height / 2), r = Math.Clamp(radius / 2, 1, Math.Min(w, h) / 2);
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // dx and dy measure how far the pixel centre lies outside the rectangle inset
                    // by r, and are 0 within it. With r = 11, the corner pixel has 10.5 on both,
                    // so d is about 14.8 and cover 0; a pixel midway along the left edge has d =
                    // 10.5 and cover 1.
                    float dx = MathF.Max(0, MathF.Max(r - x - 0.5f, x + 0.5f - (w - r)));
                    float dy = MathF.Max(0, MathF.Max(r - y - 0.5f, y + 0.5f - (h - r)));
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float cover = Mathf.Clamp01(r - d + 0.5f);
                    float edge = MathF.Min(MathF.Min(x, w - 1 - x), MathF.Min(y, h - 1 - y));
                    float shade = edge < 2 ? rim : 1f;
                    // A faint top light, as on a glossy button.
                    shade *= 1f + 0.08f * (1f - y / (float)h);
                    // The top light can lift shade to 1.08, which would overflow a byte, hence the
                    // clamp before the cast.
                    byte v = (byte)(Mathf.Clamp01(shade) * 255);
                    int i = (y * w + x) * 4;
                    px[i] = v; px[i + 1] = v; px[i + 2] = v;
                    // Alpha alone carries the rounded shape; the fraction from cover smooths the
                    // corners.
                    px[i + 3] = (byte)(cover * 255);
                }
            s = Sprite.Create(new Texture(w, h, px, key));
            s_cache[key] = s;
            return s;
        }
    }

    /// <summary>A steering wheel: a rim with three spokes and a hub.</summary>
    public static Sprite SteeringWheel()
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue("wheel", out Sprite? s)) return s;
            const int n = 128;
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float fx = x + 0.5f - n / 2f, fy = y + 0.5f - n / 2f;
                    float r = MathF.Sqrt(fx * fx + fy * fy);
                    float ang = MathF.Atan2(fy, fx) * Mathf.Rad2Deg;
                    // The rim starts at radius 50 and the spokes run to 52, so they overlap and
                    // leave no gap.
                    bool rim = r > 50 && r < 62;
                    bool hub = r < 14;
                    // Spokes left, right and down (screen rows run downwards).
                    bool spoke = r < 52 && (MathF.Abs(fy) < 5 || (fy > 0 && MathF.Abs(fx) < 6));
                    float a = rim || hub || spoke ? Mathf.Clamp01(MathF.Min(r - 49.5f, 62.5f - r) + 0.5f) : 0f;
                    // The rim formula falls to 0 well inside the rim (r = 10 gives -39), so hub
                    // and spokes are made opaque here.
                    if (hub || spoke) a = 1f;
                    _ = ang;
                    int i = (y * n + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)(Mathf.Clamp01(a) * 255);
                }
            s = Sprite.Create(new Texture(n, n, px, "wheel"));
            s_cache["wheel"] = s;
            return s;
        }
    }

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    public static Sprite Padlock()
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue("padlock", out Sprite? s)) return s;
            const int n = 64;
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float fx = x + 0.5f, fy = y + 0.5f;
                    bool body = fx > 12 && fx < 52 && fy > 28 && fy < 58;
                    // The ring is centred on the body's top edge at y = 28, and the shackle runs
                    // on to y = 30, so the two parts join.
                    float ring = MathF.Sqrt((fx - 32) * (fx - 32) + (fy - 28) * (fy - 28));
                    bool shackle = fy < 30 && ring > 11 && ring < 17;
                    bool hole = (MathF.Sqrt((fx - 32) * (fx - 32) + (fy - 40) * (fy - 40)) < 4.5f) || (MathF.Abs(fx - 32) < 2 && fy > 40 && fy < 50);
                    int i = (y * n + x) * 4;
                    // Pixels skipped here stay at the array's zeros, fully transparent, which is
                    // what makes the keyhole see-through.
                    if ((body && !hole) || shackle)
                    {
                        px[i] = px[i + 1] = px[i + 2] = 255;
                        px[i + 3] = 255;
                    }
                }
            s = Sprite.Create(new Texture(n, n, px, "padlock"));
            s_cache["padlock"] = s;
            return s;
        }
    }

    /// <summary>The newest unlocked level: an accent card with a bright rim.</summary>
    public static Sprite OpenedLevel(int size) => Tile(size, Accent, AccentDark, new Color(1f, 0.93f, 0.6f), "opened");

    /// <summary>A level tile as the scene authors it.</summary>
    public static Sprite LevelTile(int size) => Tile(size, new Color(0.30f, 0.36f, 0.30f), new Color(0.17f, 0.21f, 0.18f), new Color(0.45f, 0.52f, 0.45f), "tile");

    private static Sprite Tile(int size, Color top, Color bottom, Color rimColour, string name)
    {
        // The colours are not part of the key, so a name must always come with the same three
        // colours.
        string key = name + size;
        lock (s_lock)
        {
            if (s_cache.TryGetValue(key, out Sprite? s)) return s;
            // Half size again, with corners a sixth of the side: size 100 gives n = 50 and r = 8.
            int n = Math.Max(16, size / 2), r = n / 6;
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = MathF.Max(0, MathF.Max(r - x - 0.5f, x + 0.5f - (n - r)));
                    float dy = MathF.Max(0, MathF.Max(r - y - 0.5f, y + 0.5f - (n - r)));
                    float cover = Mathf.Clamp01(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
                    float edge = MathF.Min(MathF.Min(x, n - 1 - x), MathF.Min(y, n - 1 - y));
                    // The outer four pixels take the rim colour; inside them the colour runs from
                    // top at row 0 towards bottom.
                    Color c = edge < 4 ? rimColour : Color.Lerp(top, bottom, y / (float)n);
                    int i = (y * n + x) * 4;
                    // Nothing clamps here, so the colours passed in must stay within 0 to 1.
                    px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255);
                    px[i + 3] = (byte)(cover * 255);
                }
            s = Sprite.Create(new Texture(n, n, px, key));
            s_cache[key] = s;
            return s;
        }
    }

    /// <summary>
    /// size only shapes the sprite, while placement decides the rect; keep their proportions alike
    /// or the corners stretch.
    /// </summary>
    public static Image Panel(UiParent parent, string name, Placement placement, Vector2 size, Color color, int radius = 24)
        => Ui.CreateImage(parent, name, placement, Rounded((int)size.X, (int)size.Y, radius), color);

    /// <summary>A rounded button sized by its placement (cells of a relative layout get a middling shape).</summary>
    public static Button Button(UiParent parent, string name, Placement placement, string? label, Color? color = null,
        float fontSize = 40f, Color? labelColor = null)
    {
        // If either side of SizeDelta is zero or less, as with a stretched placement, there is no
        // size to draw for, so 200 x 80 is used for the sprite alone; the placement is passed on
        // unchanged.
        Vector2 size = placement.SizeDelta.X > 0 && placement.SizeDelta.Y > 0 ? placement.SizeDelta : new Vector2(200, 80);
        Button b = Ui.CreateButton(parent, name, placement, label, color: color ?? Accent, sprite: Rounded((int)size.X, (int)size.Y, 22), fontSize: fontSize);
        // The default label is near black, to read on the accent colour; a dark button needs its
        // own labelColor.
        if (label != null && b.GetComponentInChildren<Text>(includeInactive: true) is Text t) t.Color = labelColor ?? new Color(0.1f, 0.08f, 0.05f);
        return b;
    }

    public static Text Title(UiParent parent, string name, Placement placement, string text, float size = 64f, Color? color = null)
        => Ui.CreateText(parent, name, placement, text, size, TextAnchor.MiddleCenter, color ?? Accent);
}
