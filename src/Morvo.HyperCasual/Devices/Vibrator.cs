using Slowblade.Engine.Time;

namespace Morvo.HyperCasual.Devices;

/// <summary>
/// Process-wide front of the platform's vibration service. The desktop has none, so
/// <see cref="Instance"/> is a vibrator without a motor that never fires. Two vibrations closer
/// than <see cref="MinInterval"/> fire once; the interval is measured on a monotonic clock, so a
/// change of the wall clock cannot silence or double them.
/// </summary>
public sealed class Vibrator
{
    public const double MinInterval = 0.125;
    public const int AndroidWeakDuration = 16;
    public const int AndroidStrongDuration = 125;

    private static Vibrator? instance;

    private readonly IVibrationMotor? motor;
    private readonly IClock clock;
    private double lastFireTime = double.NegativeInfinity;

    public Vibrator(IVibrationMotor? motor, IClock clock)
    {
        this.motor = motor;
        this.clock = clock;
    }

    /// <summary>Created on first use.</summary>
    public static Vibrator Instance => instance ??= new Vibrator(null, new StopwatchClock());

    public static void ResetStatics() => instance = null;

    /// <summary>The device has a vibrator.</summary>
    public bool Enabled => motor is not null;

    public void VibrateWeak() => Fire(AndroidWeakDuration);

    public void VibrateStrong() => Fire(AndroidStrongDuration);

    private void Fire(int milliseconds)
    {
        if (motor is null)
        {
            return;
        }

        var now = clock.Now;
        if (now - lastFireTime < MinInterval)
        {
            return;
        }

        lastFireTime = now;
        motor.Vibrate(milliseconds);
    }
}
