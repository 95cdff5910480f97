using Morvo.HyperCasual.Devices;

namespace Morvo.HyperCasual;

public sealed partial class SystemService : IVibrator
{
    /// <summary>The platform vibrator behind the switch; the process-wide one unless a test sets its own.</summary>
    public Devices.Vibrator VibrationDevice { get; set; } = Devices.Vibrator.Instance;

    /// <summary>The service itself, as the game's vibration interface.</summary>
    public IVibrator Vibrator => this;

    /// <summary>Whether the device can vibrate; the desktop has no vibration service.</summary>
    public bool HasVibrator => VibrationDevice.Enabled;

    public bool VibrationEnabled => CurrentSaveData.vibrationEnabled;

    /// <summary>Stores and saves the switch when it changes; the same value saves nothing.</summary>
    public void SetEnableVibration(bool enabled)
    {
        if (CurrentSaveData.vibrationEnabled == enabled)
        {
            return;
        }

        CurrentSaveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        if (CurrentSaveData.vibrationEnabled)
        {
            VibrationDevice.VibrateWeak();
        }
    }

    public void VibrateStrong()
    {
        if (CurrentSaveData.vibrationEnabled)
        {
            VibrationDevice.VibrateStrong();
        }
    }
}
