namespace Morvo.HyperCasual.Devices;

/// <summary>A platform's vibration service.</summary>
public interface IVibrationMotor
{
    void Vibrate(int milliseconds);
}
