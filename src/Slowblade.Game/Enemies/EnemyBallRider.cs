using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Cameras;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Enemies;

/// <summary>
/// An enemy balanced on top of a kinematic <see cref="RollingBall"/> it rolls toward the player,
/// gathering speed up to <see cref="maxSpeedMultiplier"/> times the level's. Riders keep
/// <see cref="ballSeparation"/> apart, ride <see cref="ballGroundOffset"/> above the ground sampled
/// under them (a plank at its walkable top), sway, and spin their ball by the distance rolled. When
/// the ball is knocked loose, or the ground under it is lost, the rider falls and dies on landing,
/// or after <see cref="fallDeathSafety"/> seconds of game time at the latest. Its blow knocks the
/// player away; it reaches the player by flat distance alone, whatever the height.
/// </summary>
public class EnemyBallRider : Enemy
{
    // A hit that kills whatever the hit points.
    private const int LethalDamage = 9999;
    private const float GroundSampleLift = 0.5f;
    private const float GroundSampleLength = 50f;
    private const float LandingShake = 1.5f;

    public RollingBall? ball;
    public Transform? riderPivot;

    /// <summary>Growth of the speed factor per second of game time.</summary>
    public float accelPerSec = 0.4f;

    public float maxSpeedMultiplier = 2.5f;

    /// <summary>Flat distance other riders are pushed out to.</summary>
    public float ballSeparation = 3f;

    /// <summary>Height of the rider's feet above the ground under it; 0 or less leaves the height alone.</summary>
    public float ballGroundOffset = 2.7f;

    /// <summary>Degrees.</summary>
    public float wobbleAngle = 8f;

    /// <summary>Radians of sway phase per second.</summary>
    public float wobbleSpeed = 2.2f;

    /// <summary>Degrees the ball turns per world unit rolled.</summary>
    public float ballSpinDegPerUnit = 90f;

    public AnimatorController? fallController;

    /// <summary>World units per second squared.</summary>
    public float fallGravity = 22f;

    /// <summary>Seconds of game time after which a falling rider dies wherever it is.</summary>
    public float fallDeathSafety = 3f;

    /// <summary>Added to the level's defeat distance for the flat contact test.</summary>
    public float ballContactRadius = 0.7f;

    private readonly GroundProbe groundProbe = new(GroundSampleLift, GroundSampleLength);
    private float speedMul = 1f;
    private float wobbleT;
    private Vector3 lastPos;
    private Vector3 rideVelocity;
    private Level? cachedLevel;
    private Quaternion riderBaseLocalRot = Quaternion.Identity;
    private bool subscribed;
    private bool fallingToDeath;
    private float fallVelY;
    private float fallDeathRemaining;
    private int fallVolleyId = -1;
    private Action? ballBrokenHandler;

    /// <summary>The current factor on the level's speed, 1 at creation.</summary>
    public float SpeedMul => speedMul;

    /// <summary>True from the moment its ball is lost until it lands dead.</summary>
    public bool IsFallingToDeath => fallingToDeath;

    /// <summary>The current vertical speed of the fall, world units per second (negative is down).</summary>
    public float FallVelocityY => fallVelY;

    public override bool CanEscape => false;

    public override bool AppliesKnockback => false;

    /// <summary>Flat velocity of the last riding step, world units per second: the ball keeps it when the rider dies.</summary>
    public Vector3 RideVelocity => rideVelocity;

    /// <summary>The rider's sway phase, radians.</summary>
    public float WobblePhase => wobbleT;

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead)
        {
            return;
        }

        if (fallingToDeath)
        {
            StepFall(deltaTime);
            return;
        }

        if (cachedLevel?.KillCam is { IsActive: true })
        {
            return;
        }

        speedMul = MathF.Min(speedMul + (accelPerSec * deltaTime), maxSpeedMultiplier);
        base.ManualFixedUpdate(target, speed * speedMul, deltaTime);
        if (dead || IsPitFalling)
        {
            return;
        }

        KeepApart();
        if (ballGroundOffset > 0f)
        {
            if (!TrySampleGround(Transform.Position, out var ground))
            {
                BeginFall();
                return;
            }

            var position = Transform.Position;
            Transform.Position = position with { Y = ground + ballGroundOffset };
        }

        Sway(deltaTime);
        SpinBall();
        var now = Transform.Position;
        rideVelocity = deltaTime > 0f ? new Vector3(now.X - lastPos.X, 0f, now.Z - lastPos.Z) / deltaTime : Vector3.Zero;
        lastPos = now;
    }

    /// <summary>Flat distance to the player within <see cref="ballContactRadius"/> plus <paramref name="defeatDistance"/>; no height test.</summary>
    public override bool IsDefeatContact(Vector3 playerPosition, float defeatDistance)
    {
        if (IsPanicking)
        {
            return false;
        }

        var position = Transform.Position;
        var dx = playerPosition.X - position.X;
        var dz = playerPosition.Z - position.Z;
        var reach = ballContactRadius + defeatDistance;
        return (dx * dx) + (dz * dz) <= reach * reach;
    }

    /// <summary>The ball is gone from under the rider: it falls (once) and dies on landing.</summary>
    public void BeginFall()
    {
        if (dead || fallingToDeath)
        {
            return;
        }

        fallingToDeath = true;
        fallVelY = 0f;
        fallDeathRemaining = fallDeathSafety;
        if (animator is not null && fallController is not null)
        {
            animator.Controller = fallController;
            animator.ApplyRootMotion = false;
        }
    }

    /// <summary>The highest ground under <paramref name="position"/>: solid, not an enemy's, not a knife, not free-moving; a plank counts at its walkable top.</summary>
    public bool TrySampleGround(Vector3 position, out float height) => groundProbe.TryFind(Engine.Physics, position, out height, plankAtWalkableTop: true);

    protected override void Awake()
    {
        ball ??= GetComponentInChildren<RollingBall>(includeInactive: true);
        ragdollBodies ??= RiderBodies();
        base.Awake();

        // The rider's height is its own; the walkers' snap to the floor would pull it off its ball.
        if (ballGroundOffset > 0f)
        {
            snapToGround = false;
        }

        cachedLevel = GetComponentInParent<Level>(includeInactive: true);
        if (riderPivot is not null)
        {
            riderBaseLocalRot = riderPivot.LocalRotation;
        }

        lastPos = Transform.Position;
        if (ball is not null && !subscribed)
        {
            ball.OnBrokenWhileRidden += ballBrokenHandler ??= OnBallBroken;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed && ball is not null && ballBrokenHandler is not null)
        {
            ball.OnBrokenWhileRidden -= ballBrokenHandler;
            subscribed = false;
        }

        base.OnDestroy();
    }

    protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        if (ball.IsAlive() && !ball.IsBroken)
        {
            if (cachedLevel is not null && ball.Transform.Parent != cachedLevel.Transform)
            {
                ball.Transform.SetParent(cachedLevel.Transform, worldPositionStays: true);
            }

            ball.NotifyRiderGone();

            // Left alone, the ball rolls on the way it was going rather than stopping dead where
            // its rider fell, which would leave it lying in the line of the next throw.
            if (ball.body is { } body && body.IsAlive())
            {
                body.Velocity = rideVelocity;
                var speed = rideVelocity.Length();
                if (speed > 1e-4f && ball.GetComponent<SphereCollider>() is { radius: > 0f } sphere)
                {
                    body.AngularVelocity = Vector3.Cross(Vector3.UnitY, rideVelocity / speed) * (speed / (sphere.radius * ball.Transform.LossyScale.X));
                }
            }
        }

        base.PerformDeath(hitPoint, hitDirection, force, hitCollider);
    }

    private void OnBallBroken()
    {
        // The knife volley that knocked the ball loose is the one that kills its rider.
        if (ball is not null && ball.KnifeHits >= ball.hitsToBreak)
        {
            fallVolleyId = ball.CurrentVolleyId;
        }

        BeginFall();
    }

    private void StepFall(float deltaTime)
    {
        fallVelY -= fallGravity * deltaTime;
        fallDeathRemaining -= deltaTime;
        var position = Transform.Position;
        var y = position.Y + (fallVelY * deltaTime);
        var grounded = TrySampleGround(position, out var ground);
        var landed = grounded && y <= ground;
        if (grounded)
        {
            y = MathF.Max(y, ground);
        }

        Transform.Position = position with { Y = y };
        // Sums of step lengths drift by a few ulps; the deadline must not slip a step for it.
        if (!landed && fallDeathRemaining > 1e-5f)
        {
            return;
        }

        PlayDeathSe();
        CameraShake.Shake(LandingShake);
        ApplyHit(Transform.Position, -Vector3.UnitY, 0f, Math.Max(LethalDamage, hp), null, null);
        MarkKilledByVolley(fallVolleyId);
    }

    private void KeepApart()
    {
        if (cachedLevel is null)
        {
            return;
        }

        var own = Transform.Position;
        var push = Vector3.Zero;
        var enemies = cachedLevel.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is not EnemyBallRider other || ReferenceEquals(other, this) || other.dead || !other.IsAlive() || !other.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var away = own - other.Transform.Position;
            away.Y = 0f;
            var distance = away.Length();
            if (distance < ballSeparation && distance > 0.001f)
            {
                push += away / distance * (ballSeparation - distance) * 0.5f;
            }
        }

        if (push.LengthSquared() > 1e-7f)
        {
            Transform.Position = own + push;
        }
    }

    private void Sway(float deltaTime)
    {
        wobbleT += wobbleSpeed * deltaTime;
        if (riderPivot is not null)
        {
            riderPivot.LocalRotation = riderBaseLocalRot * MathX.Euler(wobbleAngle * MathF.Cos(0.7f * wobbleT) * 0.6f, 0f, wobbleAngle * MathF.Sin(wobbleT));
        }
    }

    private void SpinBall()
    {
        if (ball is null || !ball.IsAlive() || ball.IsBroken)
        {
            return;
        }

        var moved = Transform.Position - lastPos;
        moved.Y = 0f;
        var distance = moved.Length();
        if (distance > 1e-5f)
        {
            var axis = Vector3.Cross(Vector3.UnitY, moved / distance);
            ball.Transform.RotateAboutWorldAxis(axis, distance * ballSpinDegPerUnit);
        }

        ball.TickRiddenBarrelContact();
    }

    // The ball's body is the ball's, not a part of the rider's ragdoll.
    private Rigidbody[] RiderBodies()
    {
        var all = GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        var own = new List<Rigidbody>(all.Count);
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].GetComponentInParent<RollingBall>(includeInactive: true) is null && all[i].GetComponentInParent<Enemy>(includeInactive: true) == this)
            {
                own.Add(all[i]);
            }
        }

        return own.ToArray();
    }
}
