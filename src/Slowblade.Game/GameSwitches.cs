using System.Numerics;
using Slowblade.Engine.Hosting;

namespace Slowblade.Game;

/// <summary>
/// What the game's static switches and last-event facts hold (<c>Player.GlobalUnlockedMask</c>,
/// <c>Knife.GlobalHeadshotEnabled</c>…), one set per engine: the statics read and write the set of
/// the running game (<see cref="EngineRuntime.Current"/>), so engines of parallel runs never see
/// each other's switches. Read with no engine bound, a switch gives its start value; written with
/// none, it throws.
/// </summary>
public sealed class GameSwitches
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

    /// <summary>The set of the running game, for writing.</summary>
    public static GameSwitches Current => Of(EngineRuntime.Current);

    /// <summary>The set of the running game, or a fresh one holding the start values when none is bound.</summary>
    public static GameSwitches Read => EngineRuntime.CurrentOrNull is { } engine ? Of(engine) : new GameSwitches();

    public static GameSwitches Of(GameEngine engine)
    {
        var switches = engine.Services.Get<GameSwitches>();
        if (switches is null)
        {
            switches = new GameSwitches();
            engine.Services.Set(switches);
        }

        return switches;
    }

    /// <summary>Puts the running game's switches back to their start values; nothing happens with no engine bound.</summary>
    public static void ResetCurrent()
    {
        if (EngineRuntime.CurrentOrNull is { } engine)
        {
            engine.Services.Set(new GameSwitches());
        }
    }
}
