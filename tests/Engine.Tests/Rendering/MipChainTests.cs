using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2048, 1024, 12)]
    [InlineData(5, 3, 3)]
    public void A_full_chain_goes_down_to_one_texel(int w, int h, int levels) => Assert.Equal(levels, MipChain.Levels(w, h));

    /// <summary>Two channels (grey and alpha, as the font's atlas): each level the rounded mean of four texels,
    /// an odd side's last column left out (the side halves rounding down), every level laid out after the one above.</summary>
    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_four_above()
    {
        const int w = 3, h = 2, bpp = 2;
        byte[] chain = new byte[MipChain.Size(w, h, bpp)];
        Assert.Equal((6 + 1) * bpp, chain.Length);
        byte[] top = [0, 255, 10, 255, 200, 0,
                      1, 255, 11, 254, 100, 0];
        top.CopyTo(chain, 0);
        MipChain.Build(chain, w, h, bpp);
        Assert.Equal(top, chain[..12]);
        // (0 + 10 + 1 + 11) / 4 = 5.5 rounds to 6; alpha (255 + 255 + 255 + 254) / 4 = 254.75 rounds to 255.
        Assert.Equal(new byte[] { 6, 255 }, chain[12..14]);
    }
}

public class TextureLevelsTests
{
    [Fact]
    public void A_textures_smaller_levels_follow_its_pixels()
    {
        var t = Texture.Solid(new Color(1f, 0f, 0f), size: 4);
        byte[] first = t.SmallerLevels();
        Assert.Equal((4 + 1) * 4, first.Length);
        Assert.Same(first, t.SmallerLevels());
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, first[^4..]);
        t.Pixels.AsSpan().Fill(10);
        t.MarkChanged();
        Assert.Equal(new byte[] { 10, 10, 10, 10 }, t.SmallerLevels()[^4..]);
    }
}
