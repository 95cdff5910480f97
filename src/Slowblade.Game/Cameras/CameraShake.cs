using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Game.Cameras;

/// <summary>
/// The process-wide camera shake: an impulse of <see cref="impulseStrength"/> × scale in a random
/// screen-plane direction, heard by the camera impulse listeners of the renderer. Requests within
/// <see cref="cooldown"/> real seconds of the last one are dropped. One per running game; it
/// registers when created.
/// </summary>
public sealed class CameraShake : Component
{
    public float impulseStrength = 0.5f;

    /// <summary>Real seconds after a shake during which further requests are dropped.</summary>
    public float cooldown = 0.08f;

    private double nextAllowedTime;

    /// <summary>The engine stream shake directions come from unless a caller sets <see cref="Random"/>.</summary>
    public const string RandomConcern = "camera.shake";

    private IRandomSource? random;

    /// <summary>Directions are drawn from here: the engine's shake stream unless set, so a run replays the same shakes.</summary>
    public IRandomSource Random
    {
        get => random ??= Engine.Random.Stream(RandomConcern);
        set => random = value;
    }

    /// <summary>The impulse velocity of the last shake that went through.</summary>
    public Vector3 LastImpulse { get; private set; }

    /// <summary>Shakes that went through so far.</summary>
    public int ShakeCount { get; private set; }

    public static CameraShake? Instance => EngineRuntime.CurrentOrNull?.Services.Get<CameraShake>() is { } shake && shake.IsAlive() ? shake : null;

    public static void Shake(float scale) => Instance?.DoShake(scale);

    public void DoShake(float scale)
    {
        var now = Engine.Time.RealTimeSinceStartup;
        if (now < nextAllowedTime)
        {
            return;
        }

        nextAllowedTime = now + cooldown;
        var force = impulseStrength * scale;
        if (!(force > 0f))
        {
            return;
        }

        var point = Random.InsideUnitCircle;
        var length = point.Length();
        var direction = length > 0.00001f ? point / length : Vector2.Zero;
        LastImpulse = new Vector3(direction.X * force, direction.Y * force, 0f);
        ShakeCount++;
        GenerateImpulse(LastImpulse);
    }

    protected override void Awake() => Engine.Services.Set(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Services.Get<CameraShake>(), this))
        {
            Engine.Services.Remove<CameraShake>();
        }
    }

    private void GenerateImpulse(Vector3 velocity) => Engine.Rendering.GenerateImpulse(velocity);
}
