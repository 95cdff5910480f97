/*
 * Checks, with a hand-moved clock and a motor that records its durations, that vibration requests
 * are rate limited and that the service's switch saves only real changes and silences the motor.
 */
using Morvo.HyperCasual.Devices;
using Morvo.HyperCasual.Tests.Support;
using Slowblade.Engine.Time;

namespace Morvo.HyperCasual.Tests.Services;

public sealed class VibrationTests
{
    private readonly ManualClock clock = new();
    private readonly CountingMotor motor = new();

    /// <summary>
    /// The minimum interval lies above 0.1 s and is met at 0.125 s. A request that comes too early
    /// is dropped, so the first, weak one is the one that fires.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.125, 2)]
    public void Vibrate_TwoRequests_FireOncePerMinimumInterval(double apart, int fired)
    {
        var vibrator = new Vibrator(motor, clock);

        vibrator.VibrateWeak();
        clock.Advance(apart);
        vibrator.VibrateStrong();

        Assert.Equal(fired, motor.Durations.Count);
        Assert.Equal(Vibrator.AndroidWeakDuration, motor.Durations[0]);
    }

    [Fact]
    public void Switch_SameValueOrOff_NeitherSavesNorVibrates()
    {
        var store = new MemorySaveStore();
        using var run = new ServiceRun(store);
        var service = run.Service;
        service.VibrationDevice = new Vibrator(motor, clock);

        // Vibration is on from the outset, so this changes nothing and must not flush the store;
        // switching it off below is the one change that does.
        service.SetEnableVibration(true);
        Assert.Equal(0, store.FlushCount);

        service.SetEnableVibration(false);
        service.VibrateStrong();

        Assert.Equal(1, store.FlushCount);
        Assert.Empty(motor.Durations);
        Assert.False(Vibrator.Instance.Enabled);
    }

    private sealed class CountingMotor : IVibrationMotor
    {
        public List<int> Durations { get; } = new();

        public void Vibrate(int milliseconds) => Durations.Add(milliseconds);
    }
}
