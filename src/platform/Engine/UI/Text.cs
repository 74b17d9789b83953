namespace TimberHaul.Engine;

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
