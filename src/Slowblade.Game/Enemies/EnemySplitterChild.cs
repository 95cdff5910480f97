using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Enemies;

/// <summary>
/// One of the pieces a <see cref="EnemySplitter"/> bursts into. It flies out under gravity, lands
/// at <see cref="groundY"/> and walks in; for its first <see cref="initialSlowResistDuration"/>
/// real seconds it shrugs off most of the bullet time, and the volley that burst its parent
/// cannot touch it. Its flight and its resistance run on the real length of each physics step,
/// so they take the same real time at any frame rate and in slow motion.
/// </summary>
public class EnemySplitterChild : Enemy
{
    public float initialSlowResistDuration = 1f;

    /// <summary>Share of real time it walks at in bullet time while resisting.</summary>
    public float slowResistRatio = 0.6f;

    public float slowDetectThreshold = 0.99f;
    public float gravity = 22f;

    /// <summary>World height it lands at.</summary>
    public float groundY;

    public float groundCheckBuffer = 0.05f;
    public float airHorizontalDamping = 1.5f;

    [NonSerialized]
    public float slowResistRemaining;

    [NonSerialized]
    public bool airborne;

    [NonSerialized]
    public float airVerticalVelocity;

    [NonSerialized]
    public Vector3 airHorizontalVelocity;

    [NonSerialized]
    public int spawnVolleyId = -1;

    private Vector3 originalLocalScale = Vector3.One;

    /// <summary>Called by its splitter as it throws it out.</summary>
    public void OnSpawned(Vector3 horizontalVelocity, float upSpeed, int volleyId)
    {
        slowResistRemaining = initialSlowResistDuration;
        Transform.LocalScale = originalLocalScale;
        airborne = true;
        airVerticalVelocity = upSpeed;
        airHorizontalVelocity = horizontalVelocity;
        spawnVolleyId = volleyId;
    }

    public override bool IsInvulnerableTo(Knife knife)
        => (spawnVolleyId >= 0 && knife.VolleyId == spawnVolleyId) || base.IsInvulnerableTo(knife);

    /// <summary>The volley that burst its parent passes through, its lightning included.</summary>
    public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        if (sourceKnife is not null && IsInvulnerableTo(sourceKnife))
        {
            return false;
        }

        return base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife);
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead)
        {
            return;
        }

        var time = Engine.Time;
        var real = time.FixedRealDeltaTime;
        if (airborne)
        {
            Fly(real);
            if (clampToView)
            {
                ClampToView(target);
            }

            SlideKnockback(deltaTime);
            return;
        }

        if (slowResistRemaining <= 0f && (IsPanicking || EscapeConditionsMet()))
        {
            base.ManualFixedUpdate(target, speed, deltaTime);
            return;
        }

        var walkSpeed = speedMultiplier * speed;
        var step = deltaTime;
        if (slowResistRemaining > 0f)
        {
            if (time.TimeScale < slowDetectThreshold)
            {
                step = real * slowResistRatio;
            }

            slowResistRemaining = MathF.Max(0f, slowResistRemaining - real);
        }

        SetLastSpeed(walkSpeed);
        var position = Transform.Position;
        var flat = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        var distance = flat.Length();
        if (distance >= 1e-4f)
        {
            var direction = flat / distance;
            Transform.Position = position + (direction * MathF.Min(walkSpeed * step, distance));
            Transform.Rotation = MathX.LookRotation(direction);
        }

        SlideKnockback(deltaTime);
        if (clampToView)
        {
            ClampToView(target);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        originalLocalScale = Transform.LocalScale;
    }

    private void Fly(float real)
    {
        airVerticalVelocity -= gravity * real;
        var position = Transform.Position + ((airHorizontalVelocity + new Vector3(0f, airVerticalVelocity, 0f)) * real);
        airHorizontalVelocity *= MathF.Exp(-airHorizontalDamping * real);
        if (airVerticalVelocity <= 0f && position.Y <= groundY + groundCheckBuffer)
        {
            position.Y = groundY;
            airborne = false;
            airVerticalVelocity = 0f;
            airHorizontalVelocity = Vector3.Zero;
        }

        Transform.Position = position;
    }
}
