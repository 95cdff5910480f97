/*
 * Tests the hidden tap code, which divides the screen into nine digit cells and fires onMatch when
 * the latest presses spell the password. DigitAt is checked on cell borders and off-screen points,
 * and OnPointer with timed presses and releases.
 */
using System.Numerics;
using Morvo;

namespace Morvo.HyperCasual.Tests.Debug;

public sealed class HiddenCommandTests
{
    /// <summary>
    /// Cells measure 360 × 640 and own their lower borders: (360, 640) is already '5', while x =
    /// 1080 or y = 1920 is off the screen.
    /// </summary>
    private const int Width = 1080;
    private const int Height = 1920;

    [Theory]
    [InlineData(0f, 0f, '1')]
    [InlineData(1079f, 0f, '3')]
    [InlineData(360f, 640f, '5')]
    [InlineData(359.9f, 1919f, '7')]
    [InlineData(1079f, 1919f, '9')]
    [InlineData(1080f, 100f, '\0')]
    [InlineData(100f, 1920f, '\0')]
    [InlineData(-0.1f, 100f, '\0')]
    [InlineData(float.NaN, 100f, '\0')]
    public void DigitAt_BottomRowIsOneToThree_OffScreenIsNone(float x, float y, char digit)
        => Assert.Equal(digit, HiddenCommand.DigitAt(new Vector2(x, y), Width, Height));

    /// <summary>
    /// Taps as "digit@seconds" (a tap in the centre of that cell at that time); "!" after a tap
    /// holds it over three more readings before the release.
    /// </summary>
    [Theory]
    [InlineData("123", "1@0 2@1 3@2", 1)]
    [InlineData("123", "1@0 2@1 3@2 1@3 2@4 3@5", 2)]
    [InlineData("123", "1@0 2@1 3@2 1@3 2@4", 1)]
    [InlineData("123", "9@0 1@1 2@2 3@3", 1)]
    [InlineData("123", "1@0 2@1 4@2", 0)]
    [InlineData("123", "3@0 2@1 1@2", 0)]
    [InlineData("123", "1@0 2@1 3@3.5", 0)]
    [InlineData("123", "1@0 2@2.5 3@3 1@6 2@7 3@8", 1)]
    [InlineData("113", "1!@0 3@1", 0)]
    [InlineData("113", "1!@0 1@1 3@2", 1)]
    [InlineData("", "1@0 2@1 3@2 4@3 5@4 6@5 7@6 8@7 9@8", 0)]
    [InlineData("17931", "1@0 7@1 9@2 3@3 1@4", 1)]
    public void OnPointer_TapSequences_MatchOnlyWhenTheLastTapsSpellTheCodeInTime(string password, string taps, int matches)
    {
        // The timeout limits the gap between neighbouring taps, not the whole code: "17931"
        // matches over 4 seconds, while a gap of 2.5 seconds breaks "123".
        var command = new HiddenCommand { password = password, tapTimeout = 2f };
        var count = 0;
        command.onMatch = () => count++;

        foreach (var tap in taps.Split(' '))
        {
            var at = tap.Split('@');
            var cell = at[0][0] - '1';
            var time = double.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture);
            var point = new Vector2(((cell % 3) + 0.5f) * Width / 3f, ((cell / 3) + 0.5f) * Height / 3f);
            // A held press is read four times, 0.02 seconds apart, and must add one digit only:
            // with "113", holding 1 and then tapping 3 does not match.
            var readings = at[0].EndsWith('!') ? 4 : 1;
            for (var i = 0; i < readings; i++)
            {
                command.OnPointer(true, point, Width, Height, time + (i * 0.02));
            }

            command.OnPointer(false, point, Width, Height, time + 0.1);
        }

        Assert.Equal(matches, count);
        // The remembered word is as long as the password, or 9 when there is none, and an empty
        // password never matches in these taps.
        Assert.Equal(string.IsNullOrEmpty(password) ? 9 : password.Length, command.Word.Length);
    }

    [Fact]
    public void OnPointer_PressOffScreen_AddsNoDigitAndTheNextPressStillCounts()
    {
        // A timeout of 0 turns the limit off, so '1' at 0 seconds and '2' at 1000 still match,
        // with the off-screen press between them ignored.
        var command = new HiddenCommand { password = "12", tapTimeout = 0f };
        var count = 0;
        command.onMatch = () => count++;

        command.OnPointer(true, new Vector2(100f, 100f), Width, Height, 0);
        command.OnPointer(false, new Vector2(100f, 100f), Width, Height, 0);
        command.OnPointer(true, new Vector2(Width + 5f, 100f), Width, Height, 100);
        command.OnPointer(false, new Vector2(Width + 5f, 100f), Width, Height, 100);
        // No release follows: the match comes on the press itself.
        command.OnPointer(true, new Vector2(500f, 100f), Width, Height, 1000);

        Assert.Equal(1, count);
    }
}
