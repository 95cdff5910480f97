/*
 * Turns the command line into a seed, an optional span of level indices, a weapon and two
 * switches, then passes each index to LevelVerifier.Verify and prints the verdict as soon as it
 * returns. The verdicts are also collected, because the summary and the exit code need the whole
 * list. Arguments are checked before the table is counted, so a bad command line ends with 2,
 * while an empty table or a failed level ends with 1.
 */
using System.Globalization;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Players;

namespace Slowblade.Verification;

/// <summary>
/// Plays every level of the table with the bot and again without input, prints one line per level
/// and a summary, and exits 1 when any level cannot be cleared by knives or cannot be lost.
/// </summary>
internal static class Program
{
    private const string Usage =
        """
        Usage: Slowblade.LevelVerifier [--seed N] [--level N | --range FIRST LAST] [--weapon NAME] [--escape] [--log]

          --seed N       the bot's seed (default 1)
          --level N      verify only level index N (default: every level of the table)
          --range A B    verify level indices A to B, which may lie past the table's first pass
                         (47 and on replay the table from its sixth level in the resolver's colours)
          --weapon NAME  the weapon held in every level: knife (default), mirror, homingshuriken,
                         lightning, boomerang, fire or bomb
          --escape       the last enemy standing always panics and flees
          --log          print the log of each of the bot's runs before its line
        """;

    private static int Main(string[] args)
    {
        var output = Console.Out;
        var seed = 1;
        // Null in both means the whole table. --level and --range set the two as a pair, so
        // whichever option comes later on the command line wins.
        int? only = null;
        int? through = null;
        TextWriter? playLog = null;
        var weapon = Player.WeaponSlot.Knife;
        var escape = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--log")
            {
                playLog = output;
                continue;
            }

            if (args[i] == "--escape")
            {
                escape = true;
                continue;
            }

            if (args[i] == "--weapon")
            {
                // Enum.TryParse also accepts numbers, so "0" would pass as a weapon; the
                // int.TryParse test rejects such input and leaves names as the only valid form.
                // IsDefined rejects a parsed value that matches no declared member.
                if (i + 1 >= args.Length || !Enum.TryParse(args[i + 1], ignoreCase: true, out weapon)
                    || !Enum.IsDefined(weapon) || int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    Console.Error.WriteLine(Usage);
                    return 2;
                }

                i++;
                continue;
            }

            if (args[i] == "--range")
            {
                // Requiring 0 <= first <= last means the level loop runs at least once; "--range 3
                // 3" verifies one level.
                if (i + 2 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var first)
                    || !int.TryParse(args[i + 2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var last) || first < 0 || last < first)
                {
                    Console.Error.WriteLine(Usage);
                    return 2;
                }

                only = first;
                through = last;
                i += 2;
                continue;
            }

            var known = args[i] is "--seed" or "--level";
            // The order of the tests matters: an unknown option or a missing value is rejected
            // before args[i + 1] is read. A seed may be negative, a level index may not.
            if (!known || i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
                || (args[i] == "--level" && value < 0))
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            if (args[i] == "--seed")
            {
                seed = value;
            }
            else
            {
                only = value;
                through = value;
            }

            i++;
        }

        var count = LevelVerifier.TableLevelCount();
        if (count == 0)
        {
            Console.Error.WriteLine("Slowblade.LevelVerifier: the level table is missing or empty.");
            return 1;
        }

        output.WriteLine("weapon: " + weapon.ToString().ToLowerInvariant() + (escape ? ", lone enemies flee" : ""));
        output.WriteLine(LevelVerifier.Header);
        var verdicts = new List<LevelVerdict>();
        // The table's count limits only the default span. With 10 levels and no option the loop
        // runs 0 to 9, while "--level 60" goes to the verifier unchanged.
        for (var index = only ?? 0; index <= (through ?? count - 1); index++)
        {
            var verdict = LevelVerifier.Verify(index, seed, playLog, weapon, escape);
            verdicts.Add(verdict);
            output.WriteLine(LevelVerifier.FormatRow(verdict));
        }

        output.WriteLine(LevelVerifier.FormatSummary(verdicts));
        return verdicts.TrueForAll(static v => v.Passed) ? 0 : 1;
    }
}
