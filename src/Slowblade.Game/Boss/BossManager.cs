using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Game.Boss;

/// <summary>
/// The hook through which actual levels can be replaced by special levels. One per run: it
/// registers when created and a later duplicate destroys its own scene object. No boss levels are
/// defined, and wave-stage substitution is off unless <see cref="WaveStageEnabled"/> is 1.
/// </summary>
public sealed class BossManager : Component
{
    /// <summary>Wave-stage substitution is active only at 1; nothing in the game sets it.</summary>
    public static int WaveStageEnabled
    {
        get => GameStatics.Read.waveStageEnabled;
        set => GameStatics.Current.waveStageEnabled = value;
    }

    /// <summary>Substitution table; filled with the defaults when the component is created with none.</summary>
    public List<BossPlacement> wavePlacements = new();

    /// <summary>The registered instance of the running game, or none.</summary>
    public static BossManager? Instance
    {
        get
        {
            var registered = EngineRuntime.CurrentOrNull?.Services.Get<BossManager>();
            return registered.IsAlive() ? registered : null;
        }
    }

    /// <summary>No boss levels are defined.</summary>
    public bool ShouldReplaceWithBoss(int actualLv) => false;

    /// <summary>No boss levels are defined: always none.</summary>
    public string? GetBossLevelName(int actualLv) => null;

    public bool ShouldReplaceWithWave(int actualLv) => WaveStageEnabled == 1 && GetWaveLevelName(actualLv) is not null;

    /// <summary>The first placement in list order for <paramref name="actualLv"/> with a non-empty name; none otherwise.</summary>
    public string? GetWaveLevelName(int actualLv)
    {
        if (wavePlacements is null)
        {
            return null;
        }

        for (var i = 0; i < wavePlacements.Count; i++)
        {
            var placement = wavePlacements[i];
            if (placement is not null && placement.actualLv == actualLv && !string.IsNullOrEmpty(placement.bossLevelName))
            {
                return placement.bossLevelName;
            }
        }

        return null;
    }

    protected override void Awake()
    {
        var registered = Instance;
        if (registered is not null && !ReferenceEquals(registered, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Engine.Services.Set(this);
        wavePlacements ??= new List<BossPlacement>();
        if (wavePlacements.Count == 0)
        {
            wavePlacements.Add(new BossPlacement(7, "Level_Wave_W1"));
            wavePlacements.Add(new BossPlacement(15, "Level_Wave_W2"));
            wavePlacements.Add(new BossPlacement(23, "Level_Wave_W3"));
            wavePlacements.Add(new BossPlacement(31, "Level_Wave_W4"));
            wavePlacements.Add(new BossPlacement(39, "Level_Wave_W5"));
            wavePlacements.Add(new BossPlacement(46, "Level_Wave_W6"));
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Services.Get<BossManager>(), this))
        {
            Engine.Services.Remove<BossManager>();
        }
    }

    /// <summary>One substitution: the template name to load instead of an actual level.</summary>
    public sealed class BossPlacement
    {
        public int actualLv;
        public string bossLevelName = "";

        public BossPlacement()
        {
        }

        public BossPlacement(int actualLv, string bossLevelName)
        {
            this.actualLv = actualLv;
            this.bossLevelName = bossLevelName;
        }
    }
}
