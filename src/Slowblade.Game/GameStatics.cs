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
/// program start before any level (and in tests that touch switches). Each new switch adds its
/// reset to <see cref="ResetAll"/>.
/// </summary>
public static class GameStatics
{
    /// <summary>Makes <see cref="ProcessStatics.ResetAll"/> reset the game's statics too.</summary>
    public static void Register() => ProcessStatics.Register(ResetAll);

    public static void ResetAll()
    {
        BossManager.ResetStatics();
        DifficultyAdjuster.ResetStatics();
        Sfx.ResetStatics();
        TimeController.ResetStatics();
        TimeManager.ResetStatics();
        Player.ResetStatics();
        Enemy.ResetStatics();
        Knife.ResetStatics();
        KillCam.ResetStatics();
        BreakablePlatform.ResetStatics();
        LevelDisplayHud.ResetStatics();
        WeaponSelectHud.ResetStatics();
        DrawEffects.ResetStatics();
        Waves.GridWorldColor.ResetStatics();
    }
}
