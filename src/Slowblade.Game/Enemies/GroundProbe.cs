using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Enemies;

/// <summary>
/// Finds the walkable ground under a point: the highest solid surface on a ray cast down from
/// <see cref="Lift"/> above it, skipping triggers, enemies, knives and free-moving bodies (a corpse
/// or a falling plank is not ground). Each user owns its probe and with it the hit buffer, so
/// probing allocates nothing and engines on other threads never share it.
/// </summary>
public sealed class GroundProbe
{
    private readonly RaycastHit[] hits = new RaycastHit[32];

    public GroundProbe(float lift, float length)
    {
        Lift = lift;
        Length = length;
    }

    /// <summary>Height above the probed point the ray starts from.</summary>
    public float Lift { get; }

    /// <summary>Length of the ray.</summary>
    public float Length { get; }

    /// <summary>
    /// The ground's height under <paramref name="position"/>; false when the ray meets none. With
    /// <paramref name="plankAtWalkableTop"/> a plank counts at its walkable top rather than where
    /// the ray struck it.
    /// </summary>
    public bool TryFind(PhysicsWorld physics, Vector3 position, out float height, bool plankAtWalkableTop = false)
    {
        var count = physics.RaycastAll(position + new Vector3(0f, Lift, 0f), -Vector3.UnitY, Length, hits);
        var highest = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            ref readonly var hit = ref hits[i];
            var collider = hit.Collider;
            if (!collider.IsAlive()
                || collider.IsTrigger
                || collider.GetComponentInParent<Enemy>(includeInactive: true) is not null
                || collider.GetComponentInParent<Knife>(includeInactive: true) is not null
                || hit.Rigidbody is { IsKinematic: false })
            {
                continue;
            }

            var y = plankAtWalkableTop && collider.GetComponentInParent<BreakablePlatform>(includeInactive: true) is { } platform ? platform.WalkableSurfaceY() : hit.Point.Y;
            highest = MathF.Max(highest, y);
        }

        Array.Clear(hits, 0, count);
        height = highest;
        return !float.IsNegativeInfinity(highest);
    }
}
