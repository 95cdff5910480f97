using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Game.Enemies;

/// <summary>Something a knife can hurt.</summary>
public interface IDamageable
{
    /// <summary>Deals <paramref name="damage"/>; true when the hit killed.</summary>
    bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Component? hitCollider);
}
