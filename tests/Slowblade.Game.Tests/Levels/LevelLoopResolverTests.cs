/*
 * Pins how an ever-growing level index maps to a level, colour and loop count, and how a colour
 * index maps to the palette.
 */
using Slowblade.Game.Levels;

namespace Slowblade.Game.Tests.Levels;

public sealed class LevelLoopResolverTests
{
    /// <summary>
    /// Indexes 0 to 46 play as they are; after that, levels 5 to 46 repeat in a cycle of 42, so 60
    /// gives 5 + (60 - 5) % 42 = 18. Negative indexes give level 0, and last marks level 46.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, 0, 0, false)]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(7, 7, 0, 0, false)]
    [InlineData(8, 8, 1, 0, false)]
    [InlineData(46, 46, 5, 0, true)]
    [InlineData(47, 5, 6, 1, false)]
    [InlineData(60, 18, 7, 1, false)]
    [InlineData(88, 46, 11, 1, true)]
    [InlineData(89, 5, 0, 2, false)]
    [InlineData(130, 46, 5, 2, true)]
    [InlineData(131, 5, 0, 3, false)]
    public void Resolve_LevelIndex_GivesActualLevelColourLoopAndLast(int levelIndex, int actualLv, int colorIndex, int loopCount, bool last)
    {
        Assert.Equal(new LevelLoopResolver.Result(actualLv, colorIndex, loopCount, last), LevelLoopResolver.Resolve(levelIndex));
    }

    [Theory]
    [InlineData(-1, 0, 128, 255)]
    [InlineData(0, 0, 128, 255)]
    [InlineData(6, 187, 51, 102)]
    [InlineData(11, 68, 17, 0)]
    [InlineData(12, 0, 128, 255)]
    public void GetColor_Index_GivesPaletteEntryOrColourZero(int colorIndex, byte r, byte g, byte b)
    {
        var color = LevelLoopResolver.GetColor(colorIndex);

        Assert.Equal((r, g, b, (byte)255), (color.R8, color.G8, color.B8, color.A8));
    }
}
