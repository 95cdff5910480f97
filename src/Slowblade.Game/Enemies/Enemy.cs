using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Game.Difficulty;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Enemies;

/// <summary>
/// The base of every enemy kind. Driven by its level each physics step: it walks flat toward the
/// player at the speed the level gives and defeats the player on contact. Kinds change behaviour
/// only through the virtual operations.
/// </summary>
public class Enemy : Component, IDamageable
{
    /// <summary>Escape behaviour of the last enemy (0 off; set at start-up from the A/B groups).</summary>
    public static int GlobalEscapeMode;

    /// <summary>1 when the lone last enemy may flee.</summary>
    public static int GlobalLastEnemyEscapeMode;

    public int maxHp = 10;

    private Animator? animator;

    /// <summary>Hit points; set from <see cref="maxHp"/> through the difficulty adjuster at creation.</summary>
    [NonSerialized]
    public int hp;

    /// <summary>Final once set.</summary>
    [NonSerialized]
    public bool dead;

    /// <summary>Id of the volley that killed this enemy, −1 until then.</summary>
    public int KilledByVolleyId { get; protected set; } = -1;

    public virtual bool CountsTowardClear => true;

    /// <summary>The point the player's camera keeps in view.</summary>
    public virtual Vector3 AutoFaceAnchor => Transform.Position;

    public virtual bool IsInvulnerable => false;

    /// <summary>True when a hit by <paramref name="knife"/> is ignored entirely.</summary>
    public virtual bool IsInvulnerableTo(Knife knife) => IsInvulnerable;

    /// <summary>Knives home and assist only onto such enemies.</summary>
    public virtual bool IsHomingTarget => true;

    public bool PunchImpactReached { get; protected set; }

    public bool IsPunching { get; protected set; }

    public bool IsKnockedBack { get; protected set; }

    /// <summary>The animator speed last set by the level (1 at creation).</summary>
    public float AnimatorSpeed { get; private set; } = 1f;

    public static void ResetStatics()
    {
        GlobalEscapeMode = 0;
        GlobalLastEnemyEscapeMode = 0;
    }

    /// <summary>Clears the process-wide escape state a previous level left.</summary>
    public static void ResetEscapeRuntimeState()
    {
    }

    /// <summary>Offers the lone remaining enemy of <paramref name="level"/> its escape, with the given chance.</summary>
    public static void TryArmLoneEscape(Level level, float chance)
    {
    }

    /// <summary>Advances the shock timers by one physics step.</summary>
    public virtual void TickShock()
    {
    }

    /// <summary>
    /// One physics step of walking: flat toward <paramref name="target"/> at <paramref name="speed"/>
    /// world units per second for <paramref name="deltaTime"/> scaled seconds, facing the way it walks.
    /// </summary>
    public virtual void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead || IsPunching || IsKnockedBack)
        {
            return;
        }

        var position = Transform.Position;
        var flat = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        var distance = flat.Length();
        if (distance <= 1e-4f)
        {
            return;
        }

        var direction = flat / distance;
        var step = MathF.Min(speed * deltaTime, distance);
        Transform.Position = position + (direction * step);
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(direction.X, direction.Z), 0f, 0f);
    }

    /// <summary>Starts a punch when close enough (<paramref name="distanceToPlayer"/>, full 3-D); true when one started.</summary>
    public virtual bool TryStartPunch(float distanceToPlayer) => false;

    /// <summary>True when this enemy stands within <paramref name="defeatDistance"/> of the player in the horizontal plane.</summary>
    public virtual bool IsDefeatContact(Vector3 playerPosition, float defeatDistance)
    {
        var position = Transform.Position;
        var dx = playerPosition.X - position.X;
        var dz = playerPosition.Z - position.Z;
        return (dx * dx) + (dz * dz) <= defeatDistance * defeatDistance;
    }

    public virtual bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Component? hitCollider)
    {
        if (dead)
        {
            return false;
        }

        hp -= damage;
        if (hp > 0)
        {
            return false;
        }

        dead = true;
        OnDeath();
        return true;
    }

    public virtual void SetAnimatorSpeed(float speed)
    {
        AnimatorSpeed = speed;
        if (animator.IsAlive())
        {
            animator.speed = speed;
        }
    }

    protected override void Awake()
    {
        hp = DifficultyAdjuster.AdjustHp(maxHp);
        animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    /// <summary>A lethal hit: the body stops and topples.</summary>
    protected virtual void OnDeath()
    {
        var rotation = Transform.Rotation;
        Transform.Rotation = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
    }
}
