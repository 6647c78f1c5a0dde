namespace Hushhouse.Desktop.Tests;

/// <summary>Texture mip levels are made on the CPU: every level down to 1x1, each the box average of the one above.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(128, 128, 8)]
    [InlineData(512, 512, 10)]
    [InlineData(8, 2, 4)]
    [InlineData(3, 5, 3)]
    [InlineData(1, 1, 1)]
    public void The_chain_holds_every_level_down_to_one_texel(int w, int h, int levels)
    {
        var rgba = new byte[w * h * 4];
        new Random(w * 31 + h).NextBytes(rgba);
        var (chain, n) = TextureCache.MipChain(rgba, w, h);
        Assert.Equal(levels, n);
        long total = 0;
        for (int lw = w, lh = h, l = 0; l < n; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += lw * lh * 4;
        Assert.Equal(total, chain.Length);
        Assert.Equal(rgba, chain[..rgba.Length]);
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_texels_above_it_per_channel()
    {
        // 4x2 texels: left block black/white, right block one colour per channel.
        byte[] px =
        {
            0, 0, 0, 255,       255, 255, 255, 255,   200, 0, 0, 255,   200, 0, 0, 255,
            255, 255, 255, 255, 0, 0, 0, 255,         0, 100, 0, 0,     0, 100, 0, 0,
        };
        var (chain, n) = TextureCache.MipChain(px, 4, 2);
        Assert.Equal(3, n);
        var level1 = chain.AsSpan(32, 8).ToArray(); // 2x1
        Assert.Equal(new byte[] { 128, 128, 128, 255, 100, 50, 0, 128 }, level1);
        var level2 = chain.AsSpan(40, 4).ToArray(); // 1x1: the average of level 1
        Assert.Equal(new byte[] { 114, 89, 64, 192 }, level2);
    }
}
