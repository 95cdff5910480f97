using Slowblade.Engine.Mathematics;

namespace Slowblade.Game.Levels;

/// <summary>
/// Maps the ever-growing level index onto the designed sequence of 47 actual levels (later passes
/// repeat actual levels 5–46) and onto the world colour that groups them in blocks of about eight.
/// </summary>
public static class LevelLoopResolver
{
    public const int FirstLoopCount = 47;
    public const int LoopCycle = 42;
    public const int LoopStartActualLv = 5;
    public const int LastActualLv = 46;

    private static readonly Color[] palette =
    [
        Hex(0, 128, 255),
        Hex(0, 255, 255),
        Hex(0, 255, 0),
        Hex(255, 255, 0),
        Hex(255, 0, 255),
        Hex(255, 0, 0),
        Hex(187, 51, 102),
        Hex(153, 68, 204),
        Hex(102, 153, 255),
        Hex(0, 170, 153),
        Hex(34, 85, 51),
        Hex(68, 17, 0),
    ];

    public static int PaletteCount => palette.Length;

    public static Result Resolve(int levelIndex)
    {
        int actualLv;
        int loopCount;
        int colorIndex;
        if (levelIndex < FirstLoopCount)
        {
            actualLv = Math.Max(levelIndex, 0);
            loopCount = 0;
            colorIndex = WorldIndex1stLoop(actualLv);
        }
        else
        {
            var k = levelIndex - FirstLoopCount;
            loopCount = (k / LoopCycle) + 1;
            actualLv = LoopStartActualLv + (k % LoopCycle);
            colorIndex = levelIndex <= FirstLoopCount + LoopCycle - 1 ? WorldIndex2ndLoop(actualLv) : WorldIndex1stLoop(actualLv);
        }

        return new Result(actualLv, colorIndex, loopCount, actualLv == LastActualLv);
    }

    /// <summary>The world colour; indices outside the palette give colour 0.</summary>
    public static Color GetColor(int colorIndex)
        => colorIndex >= 0 && colorIndex < palette.Length ? palette[colorIndex] : palette[0];

    public static int WorldIndex1stLoop(int actualLv) => actualLv switch
    {
        < 8 => 0,
        < 16 => 1,
        < 24 => 2,
        < 32 => 3,
        < 40 => 4,
        _ => 5,
    };

    /// <summary>The first pass's blocks shifted by the five levels that repetitions skip, in the second palette.</summary>
    public static int WorldIndex2ndLoop(int actualLv) => actualLv switch
    {
        < 13 => 6,
        < 21 => 7,
        < 29 => 8,
        < 37 => 9,
        < 45 => 10,
        _ => 11,
    };

    public static Color Hex(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>What a level index plays: the actual level, its world colour, the pass and whether it closes the pass.</summary>
    public readonly struct Result : IEquatable<Result>
    {
        public readonly int actualLv;

        /// <summary>World colour index, 0–11.</summary>
        public readonly int colorIndex;

        /// <summary>0 for the first pass, 1 for the first repetition, and so on.</summary>
        public readonly int loopCount;

        public readonly bool isLastLevelOfLoop;

        public Result(int actualLv, int colorIndex, int loopCount, bool isLastLevelOfLoop)
        {
            this.actualLv = actualLv;
            this.colorIndex = colorIndex;
            this.loopCount = loopCount;
            this.isLastLevelOfLoop = isLastLevelOfLoop;
        }

        public bool Equals(Result other)
            => actualLv == other.actualLv && colorIndex == other.colorIndex && loopCount == other.loopCount && isLastLevelOfLoop == other.isLastLevelOfLoop;

        public override bool Equals(object? obj) => obj is Result other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(actualLv, colorIndex, loopCount, isLastLevelOfLoop);

        public override string ToString()
            => FormattableString.Invariant($"actual {actualLv}, colour {colorIndex}, loop {loopCount}{(isLastLevelOfLoop ? ", last of loop" : "")}");

        public static bool operator ==(Result left, Result right) => left.Equals(right);

        public static bool operator !=(Result left, Result right) => !left.Equals(right);
    }
}
