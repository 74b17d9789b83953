/*
 * Builds one draw command per image from its layout rect, colour and optional sprite. Emit works
 * on local copies in a fixed order: it takes the sprite's texture rect, shrinks the drawn rect to
 * the sprite's proportions if asked, cuts rect and texture coordinates together for a partial
 * fill, then hands the result to EmitQuad for conversion to window pixels. The layout rect itself
 * is not altered, so pointer hits still use its full area.
 */
namespace TimberHaul.Engine;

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
                // A rect wider than the sprite keeps its height and is centred sideways: 200 × 100
                // with a square sprite becomes 100 wide, moved right by 50.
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
            // An empty bar adds no command at all.
            if (f <= 0f) return;
            if (_fillMethod == FillMethod.Horizontal)
            {
                // Rect and texture lose the same fraction, so the picture is cropped, not
                // squeezed. Width 200 at 0.25 cuts 150, leaving the left 50, or the right 50 for a
                // non-zero origin.
                float cut = r.Width * (1f - f), du = (u1 - u0) * (1f - f);
                if (_fillOrigin == 0) { r.Width -= cut; u1 -= du; }
                else { r.X += cut; r.Width -= cut; u0 += du; }
            }
            else
            {
                // Texture rows run top down, layout runs bottom up.
                float cut = r.Height * (1f - f), dv = (v1 - v0) * (1f - f);
                // Growing from the bottom drops the picture's top rows, so v0 moves and v1 stays.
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
