namespace TimberHaul.Engine;

/// <summary>A texture's smaller levels made on the CPU, each texel the rounded mean of the four above it (as a
/// GL's own mipmap generation makes them), laid out level after level as GL uploads them. For 8-bit channels.</summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of a <paramref name="width"/> × <paramref name="height"/> image has, down to 1 × 1.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) n++;
        return n;
    }

    /// <summary>Bytes the whole chain takes.</summary>
    public static int Size(int width, int height, int bytesPerTexel)
    {
        int total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * bytesPerTexel;
            if (w == 1 && h == 1) return total;
        }
    }

    /// <summary>Fills <paramref name="chain"/> (of <see cref="Size"/> bytes) with the top level, which it must
    /// already start with, followed by every smaller one. Sides halve rounding down (an odd side's last row or column
    /// is left out), and a side of 1 stays 1 (its texel is averaged with itself).</summary>
    public static void Build(Span<byte> chain, int width, int height, int bytesPerTexel)
    {
        int top = width * height * bytesPerTexel;
        Build(chain[..top], chain[top..], width, height, bytesPerTexel);
    }

    /// <summary>As <see cref="Build(Span{byte}, int, int, int)"/>, with the top level apart: <paramref name="smaller"/>
    /// (of <see cref="Size"/> less the top's bytes) gets every level below <paramref name="top"/>.</summary>
    public static void Build(ReadOnlySpan<byte> top, Span<byte> smaller, int width, int height, int bytesPerTexel)
    {
        int bpp = bytesPerTexel, at = 0;
        ReadOnlySpan<byte> src = top;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            Span<byte> dst = smaller.Slice(at, nw * nh * bpp);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1) * w, y1 = Math.Min(2 * y + 1, h - 1) * w;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = src[(y0 + x0) * bpp + c] + src[(y0 + x1) * bpp + c] + src[(y1 + x0) * bpp + c] + src[(y1 + x1) * bpp + c];
                        dst[(y * nw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            at += nw * nh * bpp;
            w = nw;
            h = nh;
        }
    }
}
