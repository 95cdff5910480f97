using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Game.Difficulty;

/// <summary>
/// Adaptive difficulty: each failed attempt at the same level lowers the hit points of enemies
/// created afterwards, by <see cref="hpReductionTable"/>; a clear or another level restores full
/// strength. Enemies of a level template are created before that load's
/// <see cref="OnLevelStart"/>, so a retry meets the ratio the failure just raised. One per
/// running game: a second instance destroys its own scene object.
/// </summary>
public sealed class DifficultyAdjuster : Component
{
    /// <summary>Adjustment on; see <see cref="ApplyAbMode"/>.</summary>
    public bool ddaEnabled;

    /// <summary>Hit-point reduction by number of consecutive failures; an empty table means no reduction.</summary>
    public float[] hpReductionTable = [0f, 0.1f, 0.2f, 0.35f, 0.5f, 0.65f];

    private int currentFailCount;
    private int currentLevelIndex = -1;

    /// <summary>The registered instance of the running game, or none.</summary>
    public static DifficultyAdjuster? Instance
    {
        get
        {
            var registered = EngineRuntime.CurrentOrNull?.Services.Get<DifficultyAdjuster>();
            return registered.IsAlive() ? registered : null;
        }
    }

    public bool IsEnabled => ddaEnabled;

    /// <summary>Consecutive failures at the current level index, at most the table's last index.</summary>
    public int CurrentFailCount => currentFailCount;

    /// <summary>The hit-point reduction in force, 0 to 1.</summary>
    public float CurrentReductionRatio { get; private set; }

    /// <summary>The adjusted hit points from the running game's adjuster; <paramref name="baseHp"/> when there is none.</summary>
    public static int AdjustHp(int baseHp) => Instance?.GetAdjustedHp(baseHp) ?? baseHp;

    /// <summary>Forgets the running game's instance.</summary>
    public static void ResetStatics() => EngineRuntime.CurrentOrNull?.Services.Remove<DifficultyAdjuster>();

    /// <summary>Mode 1 switches the adjustment on; any other value switches it off.</summary>
    public void ApplyAbMode(int mode) => ddaEnabled = mode == 1;

    /// <summary>A level begins; a different level index starts the count afresh.</summary>
    public void OnLevelStart(int levelIndex)
    {
        if (levelIndex != currentLevelIndex)
        {
            currentFailCount = 0;
            currentLevelIndex = levelIndex;
        }

        UpdateRatio();
    }

    /// <summary>A failure after the player touched the screen.</summary>
    public void OnLevelFail()
    {
        currentFailCount = Math.Min(currentFailCount + 1, LastIndex);
        UpdateRatio();
    }

    public void OnLevelClear()
    {
        currentFailCount = 0;
        UpdateRatio();
    }

    /// <summary>
    /// Hit points for a newly created enemy or body part: (1 − ratio) × <paramref name="baseHp"/>
    /// in single precision, rounded up, at least 1; unchanged while the adjustment is off.
    /// </summary>
    public int GetAdjustedHp(int baseHp)
    {
        if (!ddaEnabled)
        {
            return baseHp;
        }

        // Single precision on purpose: 100 hit points at 0.65 are 35.0000038 and round up to 36.
        var scaled = (float)((1f - CurrentReductionRatio) * (float)baseHp);
        return Math.Max(1, (int)MathF.Ceiling(scaled));
    }

    protected override void Awake()
    {
        var registered = Instance;
        if (registered is not null && registered != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Engine.Services.Set(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Services.Get<DifficultyAdjuster>(), this))
        {
            Engine.Services.Remove<DifficultyAdjuster>();
        }
    }

    private int LastIndex => Math.Max(0, (hpReductionTable?.Length ?? 0) - 1);

    private void UpdateRatio()
    {
        var table = hpReductionTable;
        CurrentReductionRatio = table is { Length: > 0 } ? table[Math.Min(currentFailCount, table.Length - 1)] : 0f;
    }
}
