using Pitchwing.Desktop.Rendering;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Desktop;

public sealed class MipChainTests
{
    public static TheoryData<int, int, int[]> Sizes => new()
    {
        // width, height, then each level's width and height in turn
        { 1, 1, [1, 1] },
        { 2, 2, [2, 2, 1, 1] },
        { 256, 128, [256, 128, 128, 64, 64, 32, 32, 16, 16, 8, 8, 4, 4, 2, 2, 1, 1, 1] },
        // The pitch lines' cross-section: thin, tall and not a power of two.
        { 4, 48, [4, 48, 2, 24, 1, 12, 1, 6, 1, 3, 1, 1] },
        // The interface's corner mask.
        { 66, 66, [66, 66, 33, 33, 16, 16, 8, 8, 4, 4, 2, 2, 1, 1] },
    };

    /// <summary>The levels go down to 1×1 as GL counts them, packed one after another with nothing left over.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void LevelsHalveDownToOneTexelAndFillTheChainExactly(int width, int height, int[] levelSizes)
    {
        var chain = MipChain.Build(new Color32[width * height], width, height, out int levels);

        Assert.Equal(levelSizes.Length / 2, levels);
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        int total = 0;
        for (int i = 0; i < levelSizes.Length; i += 2) total += levelSizes[i] * levelSizes[i + 1];
        Assert.Equal(total, chain.Length);
    }

    [Fact]
    public void LevelZeroIsThePixelsAndAnExactHalvingAveragesEachTwoByTwo()
    {
        var pixels = new[]
        {
            new Color32(0, 0, 0, 0), new Color32(255, 10, 1, 255), new Color32(9, 9, 9, 9), new Color32(9, 9, 9, 9),
            new Color32(255, 30, 2, 255), new Color32(255, 40, 4, 255), new Color32(9, 9, 9, 9), new Color32(9, 9, 9, 9),
        };

        var chain = MipChain.Build(pixels, 4, 2, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal(pixels, chain[..8]);
        // (0 + 255 + 255 + 255) / 4 = 191.25; (0 + 10 + 30 + 40) / 4 = 20; (0 + 1 + 2 + 4) / 4 = 1.75.
        Assert.Equal(new Color32(191, 20, 2, 191), chain[8]);
        Assert.Equal(new Color32(9, 9, 9, 9), chain[9]);
        Assert.Equal(new Color32(100, 15, 6, 100), chain[10]);
    }

    /// <summary>
    /// Three texels to one takes the middle one, as the driver's blit samples there: averaging the
    /// first two instead made the far pitch lines fade (clear edge, solid paint in the middle).
    /// </summary>
    [Fact]
    public void AnOddSizeTakesTheTexelUnderTheCentreLikeTheDriver()
    {
        var column = new[] { new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 0) };

        var chain = MipChain.Build(column, 1, 3, out int levels);

        Assert.Equal(2, levels);
        Assert.Equal(new Color32(255, 255, 255, 255), chain[3]);
    }

    [Fact]
    public void AnEvenColourStaysTheSameOnEveryLevel()
    {
        var colour = new Color32(12, 200, 77, 140);
        var pixels = Enumerable.Repeat(colour, 66 * 66).ToArray();

        var chain = MipChain.Build(pixels, 66, 66, out _);

        Assert.All(chain, texel => Assert.Equal(colour, texel));
    }

    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, -1, 0)]
    [InlineData(4, 4, 15)]
    public void ABadSizeOrTooFewPixelsIsRefused(int width, int height, int pixelCount)
    {
        Assert.ThrowsAny<ArgumentException>(() => MipChain.Build(new Color32[pixelCount], width, height, out _));
    }
}
