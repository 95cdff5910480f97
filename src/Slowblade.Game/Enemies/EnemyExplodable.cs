using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Enemies;

/// <summary>An enemy built of severable parts; a knife on a part damages the part and, unless severed, the body.</summary>
public class EnemyExplodable : Enemy, IPartDamageOwner
{
    public Material? DeathMaterial => deathMaterial;

    public Transform OwnerTransform => Transform;

    /// <summary>Body damage from a part hit that did not sever; true when it killed.</summary>
    public virtual bool ApplyBodyDamage(int damage, Vector3 hitDirection)
        => ApplyHit(Transform.Position, hitDirection, 0f, damage, null, null);

    public virtual void OnPartSevered(PartDamageHandler part, Vector3 hitDirection)
    {
    }

    protected override void Awake()
    {
        base.Awake();
        foreach (var part in GameObject.GetComponentsInChildren<PartDamageHandler>(includeInactive: true))
        {
            part.Init(this);
        }
    }
}
