using Morvo.HyperCasual;
using Slowblade.Engine.Hosting;
using Slowblade.Game.Boss;
using Slowblade.Game.Difficulty;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Hud;
using Slowblade.Game.Knives;
using Slowblade.Game.Players;
using Slowblade.Game.Sounds;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game;

/// <summary>
/// Every process-wide switch and singleton of the game goes back to its start value here, once at
/// program start before any level (and in tests that touch switches). The switches themselves live
/// per engine in <see cref="GameSwitches"/>; what is still static in the game and the kit is reset
/// here, and a test fails the build's run when a static field is added without its reset.
/// </summary>
public static class GameStatics
{
    /// <summary>Makes <see cref="ProcessStatics.ResetAll"/> reset the game's statics too.</summary>
    public static void Register() => ProcessStatics.Register(ResetAll);

    public static void ResetAll()
    {
        KitStatics.ResetAll();
        GameSwitches.ResetCurrent();
        DifficultyAdjuster.ResetStatics();
        Sfx.ResetStatics();
        TimeController.ResetStatics();
        TimeManager.ResetStatics();
        Knife.ResetStatics();
    }
}
