/*
 * Checks when a camera shake request counts: it needs a live instance, a scale above zero and
 * enough real time since the last one.
 */
using Slowblade.Game.Cameras;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Cameras;

public sealed class CameraShakeTests
{
    [Theory]
    [InlineData(0.05, 1)]
    [InlineData(0.1, 2)]
    public void Shake_WithinCooldownOfRealTime_IsDropped(double gap, int expected)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, 0.01);
        var shake = run.Engine.Scene.CreateObject("Shake").AddComponent<CameraShake>();
        // Paused on purpose: the second request counts after 0.1 s all the same, so the cooldown
        // can't be running on game time.
        Slowblade.Game.TimeControl.TimeController.SetPaused(true);

        CameraShake.Shake(2.5f);
        run.Runner.RunSeconds(gap);
        CameraShake.Shake(1f);

        Assert.Equal(expected, shake.ShakeCount);
        // The impulse is half the scale, so 1.25 shows that the first shake of 2.5 still stands
        // and 0.5 that the second was taken.
        Assert.Equal(expected == 2 ? 0.5f : 1.25f, shake.LastImpulse.Length(), 4);
        Assert.Equal(0f, shake.LastImpulse.Z);
    }

    [Fact]
    public void Shake_NoInstanceOrZeroScale_DoesNothing()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        CameraShake.Shake(1f);
        var shake = run.Engine.Scene.CreateObject("Shake").AddComponent<CameraShake>();

        CameraShake.Shake(0f);

        Assert.Equal(0, shake.ShakeCount);
    }
}
