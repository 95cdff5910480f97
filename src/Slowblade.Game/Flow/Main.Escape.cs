using System.Globalization;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Flow;

public sealed partial class Main
{
    /// <summary>
    /// The debug menu's escape move: the escape A/B group steps on (0 → 1 → 2 → 0), is stored as
    /// this installation's group, and its switches take effect from the next enemy left alone.
    /// </summary>
    public void OnDebugEscapeGroupMove()
    {
        if (abTests is null || abTests.EscapeModeEntry is not { } entry)
        {
            return;
        }

        var next = (abTests.EscapeMode + 1) % entry.values.Length;
        if (systemService.IsAlive())
        {
            if (!systemService.OverrideAbTestGroup(entry, next.ToString(CultureInfo.InvariantCulture)))
            {
                return;
            }

            abTests.FetchAssigned(systemService.GetAbTestValueList());
        }
        else
        {
            abTests.ForceEscapeMode(next);
        }

        ApplyEscapeMode(abTests.EscapeMode);
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=cyan>A/B: EscapeMode {0} (debug move)</color>", abTests.EscapeMode), this);
    }

    private static void ApplyEscapeMode(int escapeMode)
    {
        Enemy.GlobalEscapeMode = escapeMode;
        Enemy.GlobalLastEnemyEscapeMode = escapeMode > 0 ? 1 : 0;
        Knife.GlobalHeadshotEnabled = escapeMode == 2 ? 1 : 0;
    }
}
