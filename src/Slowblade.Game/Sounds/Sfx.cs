namespace Slowblade.Game.Sounds;

/// <summary>The game's sound events. The full component (clip pool, throttles, shared loops) replaces this.</summary>
public sealed class Sfx
{
    public static void StartBgm()
    {
    }

    public static void PlayDefeat()
    {
    }

    public static void PlayLevelClear()
    {
    }
}
