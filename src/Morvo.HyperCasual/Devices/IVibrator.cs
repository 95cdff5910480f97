namespace Morvo.HyperCasual.Devices;

/// <summary>The vibration switch and the two strengths, as the game sees them.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }

    bool VibrationEnabled { get; }

    void SetEnableVibration(bool enabled);

    void VibrateWeak();

    void VibrateStrong();
}
