using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Gimmicks;

/// <summary>
/// A rope that holds a plank; a knife aimed at it cuts it where it strikes and flies on. The first
/// cut breaks the plank. Knives aimed at it fly without homing. Without a renderer of its own it
/// makes a cylinder of <see cref="ropeColor"/>, stretched by its transform.
/// </summary>
public class PlatformRope : Component, ITriggerHandler
{
    public BreakablePlatform? platform;
    public Color ropeColor = new(0.78f, 0.69f, 0.5f, 1f);

    [NonSerialized]
    public bool cut;

    private Material? ownMaterial;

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

        RopeCutFx.CutWithSound(Transform, knife.Transform.Position);

        if (!cut)
        {
            cut = true;
            platform?.Break(knife.VolleyId);
        }

        return true;
    }

    protected override void Awake() => ownMaterial = RopeCutFx.Dress(GameObject, ropeColor);

    // The fallen lower piece shares the material and lives three seconds; it goes with the level.
    protected override void OnDestroy() => ownMaterial?.Destroy();
}
