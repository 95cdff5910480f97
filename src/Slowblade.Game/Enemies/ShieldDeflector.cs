using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Cameras;
using Slowblade.Game.Knives;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Enemies;

/// <summary>
/// The shield of a shield bearer: a raised shield catches knives flying against its bearer's
/// facing. Its renderers are not part of the body (no darkening, own dissolve height).
/// </summary>
public class ShieldDeflector : Component, ITriggerHandler
{
    /// <summary>A knife is caught when its forward and the bearer's forward have a dot product below the negative of this.</summary>
    public float frontalDotThreshold = 0.5f;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.IsAlive() || other.GetComponentInParent<Knife>(includeInactive: true) is not { } knife)
        {
            return;
        }

        Catch(knife);
    }

    /// <summary>True when the knife was accepted: stuck (unless it returns to the player), counted, with a clank and a shake.</summary>
    public bool Catch(Knife knife)
    {
        if (!knife.IsLaunched || knife.IsBoomerangReturning)
        {
            return false;
        }

        var bearer = GetComponentInParent<EnemyShield>(includeInactive: true);
        if (bearer is null || bearer.ShieldBroken || !bearer.IsBlocking
            || System.Numerics.Vector3.Dot(knife.Transform.Forward, bearer.Transform.Forward) >= -frontalDotThreshold)
        {
            return false;
        }

        if (!knife.ReturnsToPlayer)
        {
            var p = knife.Transform.Position;
            knife.StickToShield(new System.Numerics.Vector3(p.X, p.Y, Transform.Position.Z), Transform);
            bearer.OnKnifeStuckToShield(knife);
            if (knife.IgniteOnHit)
            {
                bearer.IgniteShield(knife, p);
            }
        }

        if (Sfx.HasInstance)
        {
            Sfx.PlayShieldDeflect();
        }

        CameraShake.Shake(0.4f);
        return true;
    }
}
