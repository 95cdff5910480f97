using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Knives;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Gimmicks;

/// <summary>
/// A rope that holds a plank; a knife aimed at it cuts it where it strikes and flies on. The first
/// cut breaks the plank. Knives aimed at it fly without homing.
/// </summary>
public class PlatformRope : Component, ITriggerHandler
{
    public BreakablePlatform? platform;

    [NonSerialized]
    public bool cut;

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsAlive() && other.GetComponentInParent<Knife>(includeInactive: true) is { } knife)
        {
            OnKnifeHit(knife);
        }
    }

    /// <summary>False when the knife is not one aimed at a gimmick in flight.</summary>
    public bool OnKnifeHit(Knife knife)
    {
        if (!knife.IsLaunched || knife.IsStuck || !knife.GimmickAimLocked)
        {
            return false;
        }

        if (Sfx.HasInstance)
        {
            Sfx.PlayHit();
        }

        RopeCutFx.Split(Transform, knife.Transform.Position);
        if (MathF.Abs(Transform.LossyScale.Y) < 0.2f && GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = false;
        }

        if (!cut)
        {
            cut = true;
            platform?.Break();
        }

        return true;
    }
}
