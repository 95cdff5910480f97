using System.Numerics;
using Morvo.HyperCasual;
using Slowblade.Engine.Hosting;
using Slowblade.Game.Difficulty;
using Slowblade.Game.Hud;
using Slowblade.Game.Knives;
using Slowblade.Game.Sounds;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game;

/// <summary>
/// The game's statics. The switches and last-event facts that the game's static API names
/// (<c>Player.GlobalUnlockedMask</c>, <c>Knife.GlobalHeadshotEnabled</c>, <c>Knife.OnHitEnemy</c>…)
/// are held here, one set per engine: the statics read and write the set of the running game
/// (<see cref="EngineRuntime.Current"/>), so engines of parallel runs never see each other's. Read
/// with no engine bound, a switch gives its start value; written with none, it throws. What is
/// still process-wide goes back to its start value in <see cref="ResetAll"/>, once at program start
/// before any level (and in tests that touch switches); a test fails when a static field is added
/// without its reset.
/// </summary>
public sealed class GameStatics
{
    public int autoFaceMode;
    public int weaponDistMode;
    public int alwaysShowUI;
    public int unlockedMask = 1;
    public int equippedWeapon;
    public int knifePlacementMode;
    public int headshotEnabled;
    public int boostMode;
    public int bridgeNeonMode;
    public int levelDisplayMode;
    public int escapeMode;
    public int lastEnemyEscapeMode;
    public int waveStageEnabled;
    public bool lastKillWasHeadshotDecap;
    public Vector3 lastDecapPosition;
    public int headshotVolleyId = -1;
    public int headshotVolleyCount;

    public Action? hitEnemy;

    /// <summary>The set of the running game, for writing.</summary>
    public static GameStatics Current => Of(EngineRuntime.Current);

    /// <summary>The set of the running game, or a fresh one holding the start values when none is bound.</summary>
    public static GameStatics Read => EngineRuntime.CurrentOrNull is { } engine ? Of(engine) : new GameStatics();

    public static GameStatics Of(GameEngine engine)
    {
        var statics = engine.Services.Get<GameStatics>();
        if (statics is null)
        {
            statics = new GameStatics();
            engine.Services.Set(statics);
        }

        return statics;
    }

    /// <summary>Puts the running game's switches back to their start values; nothing happens with no engine bound.</summary>
    public static void ResetCurrent()
    {
        if (EngineRuntime.CurrentOrNull is { } engine)
        {
            engine.Services.Set(new GameStatics());
        }
    }

    /// <summary>Makes <see cref="ProcessStatics.ResetAll"/> reset the game's statics too.</summary>
    public static void Register() => ProcessStatics.Register(ResetAll);

    public static void ResetAll()
    {
        KitStatics.ResetAll();
        ResetCurrent();
        DifficultyAdjuster.ResetStatics();
        Sfx.ResetStatics();
        TimeController.ResetStatics();
        TimeManager.ResetStatics();
        Knife.ResetStatics();
        WeaponSelectHud.ResetStatics();
        DrawEffects.ResetStatics();
        Waves.GridWorldColor.ResetStatics();
    }
}
