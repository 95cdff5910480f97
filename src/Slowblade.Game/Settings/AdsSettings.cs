namespace Slowblade.Game.Settings;

/// <summary>The interstitial cadence the level cycle hands to the service layer.</summary>
public sealed class AdsSettings
{
    /// <summary>No interstitial is offered after levels whose index is below this.</summary>
    public int skipInitialLevels;

    /// <summary>Interstitial interval after a cleared level, seconds.</summary>
    public float intervalCleared = 30f;

    /// <summary>Interstitial interval after a failed level, seconds.</summary>
    public float intervalFailed = 60f;

    public int SkipInitialLevels => skipInitialLevels;
    public float IntervalCleared => intervalCleared;
    public float IntervalFailed => intervalFailed;
}
