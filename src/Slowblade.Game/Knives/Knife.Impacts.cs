using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Knives;

public sealed partial class Knife
{
    // One buffer per thread serves every explosion's overlap query.
    [ThreadStatic]
    private static Collider[]? blastHits;

    private static Collider[] BlastHits => blastHits ??= new Collider[64];

    private float bombFuseTimer = -1f;
    private bool bombExploded;

    /// <summary>Raised on the main thread whenever a knife hits an enemy.</summary>
    public static event Action? OnHitEnemy;

    internal static void RaiseHitEnemy() => OnHitEnemy?.Invoke();

    /// <summary>Seconds left on a lit bomb fuse; below 0 when not lit.</summary>
    public float BombFuseTimer => bombFuseTimer;

    // A bomb that reaches the floor sticks there and lights its fuse; false when the knife is no bomb or already lit.
    private bool TryLandBomb(Vector3 point)
    {
        if (bombExploded || bombFuseTimer >= 0f)
        {
            return false;
        }

        var level = GetComponentInParent<Levels.Level>(includeInactive: true);
        Transform.SetParent(level?.Transform, worldPositionStays: true);
        Transform.Position = point;
        StickHere();
        bombFuseTimer = bombFuseDelay;
        return true;
    }

    private void StickHere()
    {
        stuck = true;
        launched = false;
        CancelLifetime();
        SetVelocity(Vector3.Zero);
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }

        stuckBaseScale = lastFlightScale * 0.2f;
        stuckBaseDistance = lastFlightDistance;
        StopTrail();
    }

    // False once the bomb exploded this frame (the knife is gone).
    private bool TickBomb(Vector3 cameraPos)
    {
        if (!bombOnHit || bombExploded || bombFuseTimer < 0f)
        {
            return true;
        }

        bombFuseTimer -= Engine.Time.DeltaTime;
        if (bombFuseTimer > 0f)
        {
            return true;
        }

        ExplodeBomb(cameraPos);
        return false;
    }

    private void ExplodeBomb(Vector3 playerPos)
    {
        if (bombExploded)
        {
            return;
        }

        bombExploded = true;
        var center = Transform.Position;
        var count = Engine.Physics.OverlapSphere(center, explosionRadius, BlastHits, includeTriggers: true);
        var handled = 0;
        Span<int> handledIds = stackalloc int[BlastHits.Length];
        for (var i = 0; i < count; i++)
        {
            var enemy = BlastHits[i].GetComponentInParent<Enemy>(includeInactive: true);
            if (!enemy.IsAlive() || enemy.dead || handledIds[..handled].Contains(enemy.InstanceId))
            {
                continue;
            }

            handledIds[handled++] = enemy.InstanceId;
            var push = enemy.Transform.Position - center;
            push.Y = 0f;
            var direction = push.LengthSquared() > 0.0001f ? Vector3.Normalize(push) : Vector3.Normalize(enemy.Transform.Position - playerPos);
            enemy.ApplyHit(enemy.Transform.Position, direction, explosionKnockback, explosionDamage, null);
        }

        Array.Clear(BlastHits, 0, count);
        Cameras.CameraShake.Shake(1f);
        SelfDestruct();
    }
}
