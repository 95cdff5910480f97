/*
 * Guards static state that could leak from one game into the next. StaticsAudit examines the types
 * it is given against a reset method, the switches are read and written with engines nested and
 * with none bound, and the private Planted class tests the audit itself with fields whose verdict
 * is known.
 */
using Morvo.HyperCasual;
using Slowblade.Engine.Physics;
using Slowblade.Game.Knives;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;
using Slowblade.Testing.Statics;

namespace Slowblade.Game.Tests.Statics;

[Collection(ProcessStaticsCollection.Name)]
public sealed class GameStaticsTests
{
    // Tables filled once and only read afterwards.
    private static readonly string[] constantTables =
    [
        "Slowblade.Game.Sounds.Synthesis.SoundRecipes.all",
        "Slowblade.Game.Knives.KnifeMaterials.looks",
    ];

    [Fact]
    public void ResetAll_EveryStaticOfTheGameAndTheKit_IsResetOrImmutable()
    {
        var types = typeof(GameStatics).Assembly.GetTypes().Concat(typeof(SystemService).Assembly.GetTypes());

        // The exempt tables are matched by text, full type name and field, so renaming one makes
        // its exemption miss.
        var faults = StaticsAudit.Unreset(types, GameStatics.ResetAll, constantTables);

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void Switches_EachEngineHasItsOwn_UnboundReadsGiveStartValues_UnboundWritesThrow()
    {
        using (new GameRun())
        {
            Player.GlobalUnlockedMask = 0x7F;
            using (new GameRun())
            {
                // The inner engine starts from 1, and its disposal must bring back the outer
                // engine's value.
                Assert.Equal(1, Player.GlobalUnlockedMask);
            }

            Assert.Equal(0x7F, Player.GlobalUnlockedMask);
        }

        Assert.Equal(1, Player.GlobalUnlockedMask);
        Assert.Throws<InvalidOperationException>(() => Knife.GlobalHeadshotEnabled = 1);
    }

    [Fact]
    public void Unreset_PlantedStatics_ReportsTheForgottenFieldAndTheSharedBufferOnly()
    {
        var faults = StaticsAudit.Unreset([typeof(Planted)], Planted.Reset);

        // Order matters in this comparison. The read-only int[] table is expected to pass, while
        // hits is reported.
        Assert.Equal(
            [typeof(Planted).FullName + ".hits: read-only but its RaycastHit[] can change in place", typeof(Planted).FullName + ".forgotten: not reset"],
            faults);
    }

    private static class Planted
    {
        private static readonly RaycastHit[] hits = new RaycastHit[4];
        private static readonly int[] table = [1, 2, 3];
        private static int forgotten;
        private static bool remembered;
        private static event Action? Raised;

        /// <summary>
        /// Leaves out forgotten, which the audit must then report.
        /// </summary>
        public static void Reset()
        {
            remembered = false;
            Raised = null;
        }

        public static int Use() => hits.Length + table[0] + forgotten++ + (remembered ? 1 : 0) + (Raised is null ? 0 : 1);
    }
}
