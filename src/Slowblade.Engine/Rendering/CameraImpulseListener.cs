using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Shakes the camera on its object when impulses are raised (<see cref="RenderingSystem.GenerateImpulse"/>).
/// Each impulse is a decaying oscillation along its velocity; the sum becomes the camera's
/// <see cref="Camera.ShakeOffset"/>. Runs on unscaled time so a shake plays out in slow motion too.
/// </summary>
public sealed class CameraImpulseListener : Component
{
    private const int MaximumImpulses = 8;
    private readonly (Vector3 Amplitude, float Age, float Duration)[] impulses = new (Vector3, float, float)[MaximumImpulses];
    private int count;

    /// <summary>Multiplies every impulse heard.</summary>
    public float gain = 1f;

    /// <summary>Oscillations per second.</summary>
    public float frequency = 18f;

    public float duration = 0.35f;

    public Vector3 Offset { get; private set; }

    public void Receive(Vector3 velocity)
    {
        var slot = count < MaximumImpulses ? count++ : OldestSlot();
        impulses[slot] = (velocity * gain, 0f, MathF.Max(0.01f, duration));
    }

    internal void Advance(float unscaledDelta)
    {
        var offset = Vector3.Zero;
        for (var i = count - 1; i >= 0; i--)
        {
            ref var impulse = ref impulses[i];
            impulse.Age += unscaledDelta;
            if (impulse.Age >= impulse.Duration)
            {
                impulses[i] = impulses[--count];
                continue;
            }

            var fade = 1f - (impulse.Age / impulse.Duration);
            offset += impulse.Amplitude * (MathF.Sin(MathF.Tau * frequency * impulse.Age) * fade * fade);
        }

        Offset = offset;
        if (GetComponent<Camera>() is { } camera)
        {
            camera.ShakeOffset = offset;
        }
    }

    private int OldestSlot()
    {
        var oldest = 0;
        for (var i = 1; i < count; i++)
        {
            if (impulses[i].Age > impulses[oldest].Age)
            {
                oldest = i;
            }
        }

        return oldest;
    }

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable()
    {
        Engine.Rendering.Remove(this);
        if (GetComponent<Camera>() is { } camera)
        {
            camera.ShakeOffset = Vector3.Zero;
        }
    }
}
