using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Gimmicks;

/// <summary>
/// A rope that holds a barrel up; a knife aimed at it cuts it where it strikes and lets the barrel
/// drop. When the barrel is let go some other way, the rope parts at its lower end. A rope is cut
/// once: whatever reaches it afterwards changes nothing. Knives aimed at it fly without homing.
/// Without a renderer of its own it makes a cylinder of <see cref="ropeColor"/>, stretched by its transform.
/// </summary>
public class BarrelRope : Component, ITriggerHandler
{
    public EnemyBarrel? barrel;
    public Color ropeColor = new(0.78f, 0.69f, 0.5f, 1f);

    [NonSerialized]
    public bool cut;

    private Material? ownMaterial;
    private EnemyBarrel? subscribed;
    private Action? onReleased;

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsAlive() && other.GetComponentInParent<Knife>(includeInactive: true) is { } knife)
        {
            OnKnifeHit(knife);
        }
    }

    /// <summary>A knife aimed at a gimmick in flight cuts the rope where it is; false when it is no such knife or the rope is already cut.</summary>
    public bool OnKnifeHit(Knife knife)
    {
        if (!knife.IsLaunched || knife.IsStuck || !knife.GimmickAimLocked)
        {
            return false;
        }

        return Cut(knife.Transform.Position, release: true, knife.VolleyId);
    }

    /// <summary>
    /// Cuts at <paramref name="worldPoint"/>: the part below falls away, and with
    /// <paramref name="release"/> the barrel drops, counted to <paramref name="volleyId"/>. False once cut.
    /// </summary>
    public bool Cut(Vector3 worldPoint, bool release, int volleyId = -1)
    {
        if (cut)
        {
            return false;
        }

        cut = true;
        RopeCutFx.CutWithSound(Transform, worldPoint);

        if (release && barrel.IsAlive())
        {
            barrel.ReleaseFromRope(volleyId);
        }

        return true;
    }

    protected override void Awake()
    {
        if (barrel.IsAlive())
        {
            subscribed = barrel;
            subscribed.OnReleased += onReleased ??= PartAtLowerEnd;
        }

        ownMaterial = RopeCutFx.Dress(GameObject, ropeColor);
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null && onReleased is not null)
        {
            subscribed.OnReleased -= onReleased;
        }

        subscribed = null;
        ownMaterial?.Destroy();
    }

    // The rope's length is its mesh's height times its scale, as the cut measures it.
    private void PartAtLowerEnd()
    {
        if (cut)
        {
            return;
        }

        var length = RopeCutFx.MeshHeight(Transform) * MathF.Abs(Transform.LossyScale.Y);
        Cut(Transform.Position - (Transform.Up * length * 0.5f), release: false);
    }
}
