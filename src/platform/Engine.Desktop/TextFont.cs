using Raylib_cs;
using EColor = TimberHaul.Engine.Color;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace TimberHaul.Engine.Desktop;

/// <summary>The game's TTF font, loaded once at a large base size, with our own layout (alignment, wrapping,
/// line breaks) so drawing text allocates nothing and UI and world text measure the same way.</summary>
internal sealed unsafe class TextFont : IDisposable
{
    public const int BaseSize = 64;
    private const int AsciiLimit = 0x250;

    private readonly Font _font;
    private readonly int[] _fast = new int[AsciiLimit];
    private readonly Dictionary<int, int> _other = new();
    private readonly float[] _advance;
    private readonly int _fallback;

    public TextFont(string? ttfPath, Log log) : this(Glyphs.Rasterise(ttfPath), log) { }

    /// <summary>The font from glyphs rasterised beforehand (see <see cref="Glyphs.Rasterise"/>): only the atlas's
    /// upload is left, which needs the window's GL.</summary>
    public TextFont(Glyphs glyphs, Log log)
    {
        _font = glyphs.Upload();
        if (_font.GlyphCount == 0 || _font.Texture.Id == 0)
        {
            log.Warning($"Font '{glyphs.Path}' could not be loaded; using raylib's built-in font.");
            _font = Raylib.GetFontDefault();
        }
        else
        {
            if (_font.Texture.Mipmaps <= 1)
            {
                Texture2D tex = _font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                _font.Texture = tex;
            }
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        Array.Fill(_fast, -1);
        _advance = new float[_font.GlyphCount];
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            GlyphInfo g = _font.Glyphs[i];
            if ((uint)g.Value < AsciiLimit) _fast[g.Value] = i;
            else _other[g.Value] = i;
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        }
        _fallback = Index('?');
        if (_fallback < 0) _fallback = 0;
        LineHeight = _font.BaseSize;
    }

    public Font Font => _font;
    public float LineHeight { get; }

    public int Index(int codepoint)
    {
        if ((uint)codepoint < AsciiLimit) return _fast[codepoint];
        return _other.TryGetValue(codepoint, out int i) ? i : -1;
    }

    private int GlyphFor(int codepoint)
    {
        int i = Index(codepoint);
        return i >= 0 ? i : _fallback;
    }

    /// <summary>Width of text[start..end) at the base size.</summary>
    public float Measure(string text, int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            int cp = NextCodepoint(text, ref i);
            w += _advance[GlyphFor(cp)];
        }
        return w;
    }

    private static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    public readonly struct Line(int start, int end, float width)
    {
        public readonly int Start = start, End = end;
        public readonly float Width = width;
    }

    /// <summary>Breaks text into lines at "\n" and, when <paramref name="maxWidth"/> is positive, at spaces
    /// so no line is wider than it (a single word wider than the box gets a line of its own).</summary>
    public void Layout(string text, float scale, float maxWidth, List<Line> lines)
    {
        lines.Clear();
        int paraStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int paraEnd = i > paraStart && text[i - 1] == '\r' ? i - 1 : i;
            if (maxWidth <= 0f) lines.Add(new Line(paraStart, paraEnd, Measure(text, paraStart, paraEnd) * scale));
            else WrapParagraph(text, paraStart, paraEnd, scale, maxWidth, lines);
            paraStart = i + 1;
        }
    }

    private void WrapParagraph(string text, int start, int end, float scale, float maxWidth, List<Line> lines)
    {
        int lineStart = start;
        int lastBreak = -1;
        float width = 0f;
        float widthAtBreak = 0f;
        for (int i = start; i < end; i++)
        {
            int at = i;
            int cp = NextCodepoint(text, ref i);
            float adv = _advance[GlyphFor(cp)] * scale;
            if (cp == ' ')
            {
                lastBreak = at;
                widthAtBreak = width;
            }
            if (width + adv > maxWidth && at > lineStart && cp != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    lines.Add(new Line(lineStart, lastBreak, widthAtBreak));
                    lineStart = lastBreak + 1;
                    width = Measure(text, lineStart, i + 1) * scale;
                }
                else
                {
                    lines.Add(new Line(lineStart, at, width));
                    lineStart = at;
                    width = adv;
                }
                lastBreak = -1;
                continue;
            }
            width += adv;
        }
        lines.Add(new Line(lineStart, end, Measure(text, lineStart, end) * scale));
    }

    /// <summary>Draws one line in 2D screen space, top-left at (x, y).</summary>
    public void DrawLine2D(string text, in Line line, float x, float y, float size, RColor tint)
    {
        float scale = size / _font.BaseSize;
        for (int i = line.Start; i < line.End; i++)
        {
            int cp = NextCodepoint(text, ref i);
            int g = GlyphFor(cp);
            if (cp != ' ') Raylib.DrawTextCodepoint(_font, _font.Glyphs[g].Value, new Vector2(x, y), size, tint);
            x += _advance[g] * scale;
        }
    }

    /// <summary>Emits one line as textured quads in the current rlgl matrix: the text's local XY plane, x to the
    /// right, y up, the line's top edge at <paramref name="top"/>. The caller has begun quads with the font
    /// texture set.</summary>
    public void EmitLine3D(string text, in Line line, float x, float top, float scale, RColor tint)
    {
        float pad = _font.GlyphPadding;
        float tw = _font.Texture.Width, th = _font.Texture.Height;
        for (int i = line.Start; i < line.End; i++)
        {
            int cp = NextCodepoint(text, ref i);
            int g = GlyphFor(cp);
            if (cp != ' ')
            {
                GlyphInfo info = _font.Glyphs[g];
                Rectangle r = _font.Recs[g];
                float x0 = x + (info.OffsetX - pad) * scale;
                float y0 = top - (info.OffsetY - pad) * scale;
                float x1 = x0 + (r.Width + 2 * pad) * scale;
                float y1 = y0 - (r.Height + 2 * pad) * scale;
                float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th;
                float u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0f);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0f);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0f);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0f);
            }
            x += _advance[g] * scale;
        }
    }

    public static RColor ToRaylib(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
    }

    /// <summary>The font's glyphs rasterised and packed into one atlas image, on the CPU alone: what raylib's
    /// font loading does before it uploads the atlas, split off so it can run on a worker while the window and
    /// the GL open (over 600 glyphs at 64 px: ~100 ms of a start).</summary>
    public sealed class Glyphs
    {
        private readonly GlyphInfo* _glyphs;
        private readonly Rectangle* _recs;
        private readonly int _count;
        private RImage _atlas;

        private Glyphs(string? path, GlyphInfo* glyphs, Rectangle* recs, int count, RImage atlas)
        {
            Path = path;
            _glyphs = glyphs;
            _recs = recs;
            _count = count;
            _atlas = atlas;
        }

        /// <summary>The TTF file they were read from.</summary>
        public string? Path { get; }

        // raylib's own padding between glyphs in the atlas, so the picture is the one its loader makes.
        private const int Padding = 4;

        /// <summary>Rasterises the game's glyph set from the TTF file; null glyphs (no file, an unreadable one)
        /// leave the upload to fall back on raylib's own font.</summary>
        public static Glyphs Rasterise(string? ttfPath)
        {
            if (ttfPath == null || !File.Exists(ttfPath)) return new Glyphs(ttfPath, null, null, 0, default);
            byte[] file;
            try { file = File.ReadAllBytes(ttfPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new Glyphs(ttfPath, null, null, 0, default); }
            int[] cps = Codepoints();
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* cp = cps)
                glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cp, cps.Length, FontType.Default);
            if (glyphs == null) return new Glyphs(ttfPath, null, null, 0, default);
            Rectangle* recs = null;
            RImage atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, Padding, 0);
            // Each glyph's own image is cut from the atlas, as raylib's loader leaves it.
            for (int i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            WithMipmaps(ref atlas);
            return new Glyphs(ttfPath, glyphs, recs, cps.Length, atlas);
        }

        /// <summary>Adds the atlas's smaller levels, each texel the mean of four (what a GL makes of it; a software GL
        /// took ~85 ms of a start for this one texture). Formats other than 8 bits a channel are left to the GL.</summary>
        private static void WithMipmaps(ref RImage image)
        {
            int bpp = image.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedR8G8B8 => 3,
                PixelFormat.UncompressedR8G8B8A8 => 4,
                _ => 0,
            };
            if (bpp == 0 || image.Mipmaps != 1 || image.Width < 1 || image.Height < 1) return;
            int total = MipChain.Size(image.Width, image.Height, bpp);
            byte* all = (byte*)Raylib.MemAlloc((uint)total);
            Buffer.MemoryCopy(image.Data, all, total, image.Width * image.Height * bpp);
            MipChain.Build(new Span<byte>(all, total), image.Width, image.Height, bpp);
            Raylib.MemFree(image.Data);
            image.Data = all;
            image.Mipmaps = MipChain.Levels(image.Width, image.Height);
        }

        private static int[] Codepoints()
        {
            var codepoints = new List<int>();
            for (int c = 32; c < 127; c++) codepoints.Add(c);
            for (int c = 0xA0; c < 0x250; c++) codepoints.Add(c);           // Latin-1 and Latin Extended
            for (int c = 0x400; c < 0x460; c++) codepoints.Add(c);          // Cyrillic
            foreach (int c in "–—‘’“”•…€™←→↑↓") codepoints.Add(c);
            return codepoints.ToArray();
        }

        /// <summary>The font with its atlas on the GPU (once; the atlas image is freed).</summary>
        internal Font Upload()
        {
            if (_glyphs == null || _atlas.Data == null) return default;
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = _count,
                GlyphPadding = Padding,
                Glyphs = _glyphs,
                Recs = _recs,
                Texture = Raylib.LoadTextureFromImage(_atlas),
            };
            Raylib.UnloadImage(_atlas);
            _atlas = default;
            return font;
        }
    }

    /// <summary>Where the game's font lives next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
}
