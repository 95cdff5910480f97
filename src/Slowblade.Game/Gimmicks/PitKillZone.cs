using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Gimmicks;

/// <summary>
/// A box trigger over a pit. An enemy whose feet are well inside the box starts falling and dies
/// at a depth below the player's floor, unless an intact plank bridges the pit where it stands.
/// </summary>
public sealed class PitKillZone : Component, ITriggerHandler
{
    /// <summary>How far inside the box's horizontal edges the enemy's root must be: feet at the rim do not fall.</summary>
    public const float RimInset = 0.45f;

    public BreakablePlatform? platform;
    public float fallForce = 8f;
    public float sinkSpeed = 6f;
    public float deathDepth = 1.2f;
    public float platformMargin = 0.3f;

    private BoxCollider? zoneCol;
    private Level? level;

    protected override void Awake()
    {
        zoneCol = GetComponent<BoxCollider>();
        level = GetComponentInParent<Level>(includeInactive: true);
    }

    public void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    public void OnTriggerStay(Collider other)
    {
        if (!other.IsAlive())
        {
            return;
        }

        var enemy = other.GetComponentInParent<Enemy>(includeInactive: true);
        if (enemy is null || !enemy.IsAlive() || enemy.dead || !enemy.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var root = enemy.Transform.Position;
        if (!RootInZone(root) || IsProtected(root))
        {
            return;
        }

        enemy.BeginPitFall(DeathY(enemy), sinkSpeed, fallForce);
    }

    /// <summary>True when <paramref name="position"/> lies strictly inside the box's flat bounds shrunk by the rim inset; every position without a box.</summary>
    public bool RootInZone(Vector3 position)
    {
        if (zoneCol is not { } box || !box.IsAlive())
        {
            return true;
        }

        var bounds = box.Bounds;
        return position.X > bounds.Min.X + RimInset && position.X < bounds.Max.X - RimInset
            && position.Z > bounds.Min.Z + RimInset && position.Z < bounds.Max.Z - RimInset;
    }

    /// <summary>True when an intact plank over the pit covers <paramref name="position"/> (its edges grown by the margin count).</summary>
    public bool IsProtected(Vector3 position)
    {
        if (!platform.IsAlive() || platform.IsBroken || platform.PlankCollider is not { } plank || !plank.IsAlive())
        {
            return false;
        }

        var bounds = plank.Bounds;
        return position.X >= bounds.Min.X - platformMargin && position.X <= bounds.Max.X + platformMargin
            && position.Z >= bounds.Min.Z - platformMargin && position.Z <= bounds.Max.Z + platformMargin;
    }

    private float DeathY(Enemy enemy)
    {
        var floor = level.IsAlive() && level.Player is { } player && player.IsAlive() ? player.Transform.Position.Y : 0f;
        return floor - (deathDepth * MathF.Max(enemy.Transform.LocalScale.Y, 1f));
    }
}
