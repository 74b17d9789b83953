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

/// <summary>Anything drawn on a canvas. <see cref="RaycastTarget"/> makes it catch the pointer (even when fully
/// transparent); the topmost target under the pointer receives the events.</summary>
public abstract class Graphic : UiBehaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    /// <summary>The control that tints this graphic (set when a selectable targets it).</summary>
    internal Selectable? _tintSource;

    public Color Color { get => _color; set => _color = value; }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The colour as drawn: own colour times the tint of the control that targets it.</summary>
    public Color DrawColor
    {
        get
        {
            Selectable? s = _tintSource;
            return s != null && s.IsAlive && s.IsActiveAndEnabled ? _color * s.CurrentTint : _color;
        }
    }

    internal abstract void Emit(UiDrawList list, RectTransform rt, Color color);

    internal static void EmitQuad(UiDrawList list, RectTransform rt, UiRect local, ref UiDrawCommand cmd)
    {
        Vector2 centre = rt.LocalToScreen(local.Center);
        float w = MathF.Abs(local.Width * rt._scale.X) * rt._pixelsPerUnit;
        float h = MathF.Abs(local.Height * rt._scale.Y) * rt._pixelsPerUnit;
        cmd.X = centre.X - w * 0.5f;
        cmd.Y = centre.Y - h * 0.5f;
        cmd.Width = w;
        cmd.Height = h;
        // Layout turns counter-clockwise with y up; on screen (y down) that is a negative clockwise angle.
        cmd.Rotation = rt._rotationDeg == 0f ? 0f : -rt._rotationDeg;
        list.Add(cmd);
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite, or a flat colour when it has none. Filled images show a fraction of themselves
/// (a horizontal or vertical bar); <see cref="FillOrigin"/> 0 grows from the left/bottom, 1 from the right/top.</summary>
public sealed class Image : Graphic
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private FillMethod _fillMethod;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public ImageType Type { get => _type; set => _type = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    internal override void Emit(UiDrawList list, RectTransform rt, Color color)
    {
        UiRect r = rt.Rect;
        Sprite? sprite = _sprite;
        float u0 = 0, v0 = 0, u1 = 0, v1 = 0;
        if (sprite != null)
        {
            UiRect sr = sprite.Rect;
            u0 = sr.X; v0 = sr.Y; u1 = sr.XMax; v1 = sr.YMax;
            if (_preserveAspect && sr.Width > 0 && sr.Height > 0 && r.Width > 0 && r.Height > 0)
            {
                float aspect = sr.Width / sr.Height;
                if (r.Width / r.Height > aspect)
                {
                    float w = r.Height * aspect;
                    r.X += (r.Width - w) * 0.5f;
                    r.Width = w;
                }
                else
                {
                    float h = r.Width / aspect;
                    r.Y += (r.Height - h) * 0.5f;
                    r.Height = h;
                }
            }
        }
        if (_type == ImageType.Filled)
        {
            float f = _fillAmount;
            if (f <= 0f) return;
            if (_fillMethod == FillMethod.Horizontal)
            {
                float cut = r.Width * (1f - f), du = (u1 - u0) * (1f - f);
                if (_fillOrigin == 0) { r.Width -= cut; u1 -= du; }
                else { r.X += cut; r.Width -= cut; u0 += du; }
            }
            else
            {
                // Texture rows run top down, layout runs bottom up.
                float cut = r.Height * (1f - f), dv = (v1 - v0) * (1f - f);
                if (_fillOrigin == 0) { r.Height -= cut; v0 += dv; }
                else { r.Y += cut; r.Height -= cut; v1 -= dv; }
            }
        }
        var cmd = new UiDrawCommand
        {
            Kind = sprite != null ? UiDrawKind.Image : UiDrawKind.Rect,
            Color = color,
            Texture = sprite?.Texture,
            U0 = u0, V0 = v0, U1 = u1, V1 = v1,
        };
        EmitQuad(list, rt, r, ref cmd);
    }
}

/// <summary>A text box. The backend lays the glyphs out inside the rect; the model only estimates sizes
/// (about 0.55 × size per character, 1.2 × size per line) for best fit.</summary>
public sealed class Text : Graphic
{
    public const float CharWidthFactor = 0.55f;
    public const float LineHeightFactor = 1.2f;

    [SerializeField] private string _value = "";
    [SerializeField] private float _fontSize = 36f;
    [SerializeField] private TextAnchor _alignment = TextAnchor.MiddleCenter;
    [SerializeField] private bool _wrap = true;
    [SerializeField] private bool _bestFit;
    [SerializeField] private float _minFontSize = 10f;

    public Text() { RaycastTarget = false; }

    /// <summary>The text; "\n" breaks lines.</summary>
    public string Value { get => _value; set => _value = value ?? ""; }
    /// <summary>Font size in canvas units (reference pixels).</summary>
    public float FontSize { get => _fontSize; set => _fontSize = MathF.Max(1f, value); }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public bool Wrap { get => _wrap; set => _wrap = value; }
    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits its rect.</summary>
    public bool BestFit { get => _bestFit; set => _bestFit = value; }
    public float MinFontSize { get => _minFontSize; set => _minFontSize = MathF.Max(1f, value); }

    /// <summary>The size the text is drawn at in canvas units, after best fit for the current rect.</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!_bestFit || _value.Length == 0) return _fontSize;
            Vector2 box = RectTransform.Size;
            float lo = MathF.Min(_minFontSize, _fontSize), hi = _fontSize;
            if (Fits(hi, box)) return hi;
            for (int i = 0; i < 12; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Fits(mid, box)) lo = mid; else hi = mid;
            }
            return MathF.Floor(lo);
        }
    }

    private bool Fits(float size, Vector2 box)
    {
        float charW = size * CharWidthFactor;
        int lines = 0;
        int lineStart = 0;
        string s = _value;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            float width = (i - lineStart) * charW;
            if (_wrap)
                lines += box.X > 0f ? Math.Max(1, (int)MathF.Ceiling(width / box.X - 1e-4f)) : 1;
            else
            {
                if (width > box.X) return false;
                lines++;
            }
            lineStart = i + 1;
        }
        return lines * size * LineHeightFactor <= box.Y + 1e-3f;
    }

    internal override void Emit(UiDrawList list, RectTransform rt, Color color)
    {
        if (_value.Length == 0) return;
        var cmd = new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            Color = color,
            Text = _value,
            FontSize = EffectiveFontSize * rt._pixelsPerUnit * MathF.Abs(rt._scale.Y),
            Alignment = _alignment,
            Wrap = _wrap,
        };
        EmitQuad(list, rt, rt.Rect, ref cmd);
    }
}
