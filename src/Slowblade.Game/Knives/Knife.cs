using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Routines;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Knives;

/// <summary>
/// The projectile of every weapon; each weapon is a template of this component with its own
/// settings. A knife hangs where the trace placed it until its volley is launched, then flies under
/// its owner's explicit per-frame control (<see cref="ManualUpdate"/>): it never updates itself.
/// The template holds a rigid body, one trigger box on the root, a child named "Visual" with the
/// meshes (scaled and spun apart from the root) and optionally a trail.
/// </summary>
public sealed partial class Knife : Component
{
    /// <summary>1 when a lethal hit on the head takes it off (set at start-up from the A/B groups).</summary>
    public static int GlobalHeadshotEnabled
    {
        get => GameStatics.Read.headshotEnabled;
        set => GameStatics.Current.headshotEnabled = value;
    }

    public float impactForce = 25f;
    public int damage = 4;
    public bool igniteOnHit;

    /// <summary>Lowest flight height above the ground.</summary>
    public float minFlightY = 0.3f;

    /// <summary>Band above the floor in which downward speed fades out.</summary>
    public float groundBlendHeight = 1.2f;

    public float killCamHighTargetMargin = 0.8f;

    /// <summary>Seconds of scaled time from launch to self-destruction.</summary>
    public float lifetime = 3f;

    /// <summary>Local depth of the blade tip; the flight scale keeps the tip where it was.</summary>
    public float visualTipZ = 0.4f;

    public bool enlargeOnFlight = true;

    /// <summary>Homing turn rate, slerp fraction per second of scaled time.</summary>
    public float homingStrength = 3f;

    public bool homingEnabled = true;
    public bool homingVerticalEnabled;
    public float homingTargetLeadDistance = 1.5f;
    public float homingDisableNearDistance = 1.5f;

    /// <summary>Locks an enemy even when the knife is aimed at a stage gimmick.</summary>
    public bool forceHoming;

    public bool chainOnHit;
    public float shockDamage = 2f;
    public float shockFalloff = 0.5f;
    public float chainRadius = 3f;
    public int chainCount = 2;
    public bool suppressHitKnockback;

    /// <summary>Out-and-back flight; the knife never sticks.</summary>
    public bool returnsToPlayer;

    public float boomerangOutboundTime = 0.45f;

    /// <summary>Degrees per second of scaled time.</summary>
    public float boomerangSpinSpeed = 720f;

    public float boomerangSpeedScale = 1f;
    public float boomerangChestDrop = 0.8f;
    public float boomerangForkDistance = 4f;
    public float boomerangForkStrength = 1.3f;

    /// <summary>The launch direction follows the unclamped aim point.</summary>
    public bool followAimPitch;

    /// <summary>Spin of the visual in flight, degrees per second; 0 = no spin.</summary>
    public float flightSpinSpeed;

    public Vector3 shurikenSpinAxis = Vector3.UnitY;
    public bool bombOnHit;
    public int explosionDamage = 4;
    public float explosionRadius = 2.5f;
    public float bombFuseDelay = 1f;
    public float explosionKnockback = 6f;
    public Template? explosionVfxPrefab;
    public float deathRagdollScale = 1f;
    public int bloodCount = 10;
    public float bloodSpeed = 5f;
    public float bloodSize = 0.1f;
    public float bloodLifetime = 0.7f;
    public float hitStopDuration = 0.03f;
    public float corpseHitImpulse = 10f;
    public float headshotHitStopDuration = 0.25f;
    public float headshotHitStopFalloff = 0.5f;
    public float headshotDamageMultiplier = 3f;
    public Template? hitParticlePrefab;

    /// <summary>The trail stops emitting beyond this distance from the launch point.</summary>
    public float trailCullDistance = 14f;

    public float spawnDissolveDuration = 0.25f;
    public float spawnRimBoostMultiplier = 5f;

    /// <summary>Real seconds of the kick-out dissolve.</summary>
    public float kickoutDissolveDuration = 0.25f;

    /// <summary>Screen-space drag direction at placement (unit).</summary>
    public Vector2 ShurikenScreenDir { get; set; } = Vector2.UnitX;

    private readonly Action selfDestructAction;
    private readonly HashSet<int> hitEnemies = new();
    private Rigidbody? rb;
    private Collider? trigger;
    private HitStopController? hitStop;
    private Transform? visual;
    private Vector3 launchPos;
    private bool launched;
    private bool stuck;
    private bool gimmickAimLocked;
    private Enemy? lockedHomingEnemy;
    private Enemy? lockedAssistEnemy;
    private Vector3 plannedLaunchForward = Vector3.UnitZ;
    private Quaternion visualBaseLocalRot = Quaternion.Identity;
    private float visualSpinAngle;
    private DelayedCall? lifetimeCall;
    private Collider? killCamTargetCol;
    private float killCamHomingStrength;
    private bool killCamHomingExpired;
    private bool wasKillCamKnife;
    private float killCamMaxVisualScale = 2f;
    private float lastFlightScale;
    private float lastFlightDistance;
    private float stuckBaseScale;
    private float stuckBaseDistance;

    public Knife() => selfDestructAction = SelfDestruct;

    /// <summary>Id of the release that launched the knife, 1 for a level's first.</summary>
    public int VolleyId { get; internal set; }

    /// <summary>The multiplier gates this knife has passed.</summary>
    public GatePassLog GatePassLog { get; } = new();

    public float LaunchSpeed { get; private set; }

    /// <summary>When 0 or more, replaces the distance-based flight scale (set by the kill cam).</summary>
    public float VisualScaleOverride { get; set; } = -1f;

    public int Damage => damage;

    public bool IsStuck => stuck;

    public bool IsLaunched => launched;

    public bool ReturnsToPlayer => returnsToPlayer;

    public bool IgniteOnHit => igniteOnHit;

    public bool ChainOnHit => chainOnHit;

    public bool SuppressHitKnockback => suppressHitKnockback;

    public bool FollowAimPitch => followAimPitch;

    public float DeathRagdollScale => deathRagdollScale;

    public Enemy? LockedHomingEnemy => lockedHomingEnemy;

    public Enemy? LockedAssistEnemy => lockedAssistEnemy;

    public bool GimmickAimLocked => gimmickAimLocked;

    /// <summary>Visual scale and camera distance of the last flight step.</summary>
    public float LastFlightScale => lastFlightScale;

    public float LastFlightDistance => lastFlightDistance;

    /// <summary>The launch direction stored at placement (unit).</summary>
    public Vector3 PlannedLaunchForward => plannedLaunchForward;

    public Transform? Visual => visual;

    /// <summary>The level's hit-stop controller, handed over at <see cref="Init"/>.</summary>
    public HitStopController? HitStop => hitStop;

    public float CurrentSpeed => launched && rb is not null ? rb.Velocity.Length() : LaunchSpeed;

    public Vector3 CurrentVelocityDir => launched && rb is not null ? MathX.NormalizeOr(rb.Velocity, Transform.Forward) : Transform.Forward;

    public static void ResetStatics() => ResetVisualStatics();

    /// <summary>
    /// Once, right after creation: the body becomes kinematic without gravity, the visual and trail
    /// are found (the trail starts switched off) and the visual phase offset is applied.
    /// </summary>
    public void Init(HitStopController? hitStopController)
    {
        rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }

        trigger = GetComponent<Collider>();
        visual = Transform.Find("Visual");
        if (visual is not null)
        {
            visualBaseLocalRot = visual.LocalRotation;
        }

        FindTrail();
        hitStop = hitStopController;
        ApplyVisualPhaseOffset();
    }

    /// <summary>Puts the knife where the trace placed it, facing <paramref name="displayForward"/>, and starts the spawn flash.</summary>
    public void Place(Vector3 worldPos, Vector3 displayForward, Vector3 launchForward)
    {
        Transform.Position = worldPos;
        if (displayForward.LengthSquared() > 0.0001f)
        {
            Transform.Rotation = MathX.LookRotation(Vector3.Normalize(displayForward));
        }

        plannedLaunchForward = MathX.NormalizeOr(launchForward, Transform.Forward);
        BeginSpawnRimBoost();
    }

    /// <summary>True while the knife hangs pinned to a spot of the camera's picture (from <see cref="PinToScreen"/> until launch).</summary>
    public bool IsPinned { get; private set; }

    /// <summary>Viewport x, y and view depth of the spot the hanging knife was laid on.</summary>
    public Vector3 PinnedViewport { get; private set; }

    /// <summary>Viewport point of the unclamped aim behind that spot (the same unless the height was clamped).</summary>
    public Vector3 PinnedAimViewport { get; private set; }

    /// <summary>Pins a placed knife to the spot of the picture it was laid on; its owner moves it there as the camera moves.</summary>
    public void PinToScreen(Vector3 viewport, Vector3 aimViewport)
    {
        IsPinned = !launched;
        PinnedViewport = viewport;
        PinnedAimViewport = aimViewport;
    }

    /// <summary>Moves a pinned, hanging knife to <paramref name="worldPos"/> facing <paramref name="launchForward"/>, without restarting its spawn effect.</summary>
    public void FollowPin(Vector3 worldPos, Vector3 launchForward)
    {
        if (!IsPinned || launched)
        {
            return;
        }

        Transform.Position = worldPos;
        if (launchForward.LengthSquared() > 0.0001f)
        {
            plannedLaunchForward = Vector3.Normalize(launchForward);
            Transform.Rotation = MathX.LookRotation(plannedLaunchForward);
        }
    }

    /// <summary>
    /// Turns a spinning weapon's visual to face the drag direction while it hangs (a no-op for
    /// knives that do not spin).
    /// </summary>
    public void OrientShurikenForFlight(Vector3 dragDirWorld)
    {
        if (flightSpinSpeed == 0f || visual is null)
        {
            return;
        }

        var dir = MathX.NormalizeOr(dragDirWorld, Transform.Right);
        var local = Vector3.Transform(dir, Quaternion.Inverse(Transform.Rotation));
        visual.LocalRotation = MathX.FromToRotation(Vector3.UnitX, local) * MathX.AngleAxis(90f, Vector3.UnitZ);
        visualSpinAngle = 0f;
    }

    /// <summary>
    /// Launches the knife at <paramref name="speed"/> world units per second: aim test, aim
    /// assist within <paramref name="assistConeDeg"/>, homing lock, then a dynamic trigger body
    /// without gravity whose velocity the flight step sets; self-destruction is scheduled after
    /// <see cref="lifetime"/> seconds of scaled time.
    /// </summary>
    public void Launch(float speed, IReadOnlyList<Enemy>? enemies, float assistConeDeg)
    {
        if (plannedLaunchForward.LengthSquared() > 0.0001f)
        {
            Transform.Rotation = MathX.LookRotation(plannedLaunchForward);
        }

        gimmickAimLocked = DetectGimmickAim(Transform.Position, Transform.Forward);
        lockedAssistEnemy = null;
        if (assistConeDeg > 0f && !gimmickAimLocked && enemies is not null)
        {
            var assist = FindAssistTarget(enemies, assistConeDeg);
            if (assist is not null)
            {
                var to = AssistAimPoint(assist, Transform.Position, Transform.Forward) - Transform.Position;
                if (to.LengthSquared() > 0.0001f)
                {
                    Transform.Rotation = MathX.LookRotation(Vector3.Normalize(to));
                }

                lockedAssistEnemy = assist;
            }
        }

        launched = true;
        IsPinned = false;
        StopCrackle();
        LaunchSpeed = speed;
        wasKillCamKnife = false;
        if (enemies is not null && (!gimmickAimLocked || forceHoming))
        {
            // The knife already faces the enemy the assist chose; homing on the one with the
            // smallest sideways offset instead would pull it off that line and miss both.
            var homing = lockedAssistEnemy ?? FindHomingTarget(enemies);
            if (homing is not null)
            {
                lockedHomingEnemy = homing;
            }
        }

        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = false;
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        }

        launchPos = Transform.Position;
        StartTrail();
        SetVelocity(Transform.Forward * speed);
        lifetimeCall?.Cancel();
        lifetimeCall = Engine.DelayedCalls.Schedule(lifetime, selfDestructAction);
    }

    /// <summary>
    /// A portal moved the knife: only while launched, the locks are dropped, the root moves and,
    /// given a direction, faces it and flies along it at the current speed (a boomerang's outbound
    /// direction turns too).
    /// </summary>
    public void Warp(Vector3 position, Vector3 forward)
    {
        if (!launched)
        {
            return;
        }

        lockedHomingEnemy = null;
        lockedAssistEnemy = null;
        Transform.Position = position;
        if (forward.LengthSquared() > 0.0001f)
        {
            var unit = Vector3.Normalize(forward);
            var speed = CurrentSpeed;
            Transform.Rotation = MathX.LookRotation(unit);
            SetVelocity(unit * speed);
            if (boomerangInit)
            {
                boomerangDir = unit;
                boomerangSpinAxis = BoomerangSpinAxisFor(unit);
            }
        }
    }

    public void SelfDestruct()
    {
        if (!this.IsAlive())
        {
            return;
        }

        lifetimeCall?.Cancel();
        lifetimeCall = null;
        GameObject.Destroy(GameObject);
    }

    /// <summary>Arms the kill cam's steering toward <paramref name="targetCol"/>.</summary>
    public void SetKillCamTarget(Collider? targetCol, float strength, float maxVisualScale)
    {
        killCamTargetCol = targetCol;
        killCamHomingStrength = strength;
        killCamHomingExpired = false;
        wasKillCamKnife = true;
        killCamMaxVisualScale = maxVisualScale;
    }

    public void ClearKillCamTarget()
    {
        killCamTargetCol = null;
        killCamHomingExpired = false;
    }

    /// <summary>Bends the flight toward the kill-cam target by the slerp fraction <paramref name="t"/>.</summary>
    public void BiasLaunchTowardKillCamTarget(float t)
    {
        if (t <= 0f || !killCamTargetCol.IsAlive())
        {
            return;
        }

        var d = killCamTargetCol.Bounds.Center - Transform.Position;
        if (d.LengthSquared() < 0.0001f)
        {
            return;
        }

        var velocity = Velocity;
        var speed = velocity.Length();
        var current = speed > 0.0001f ? velocity / speed : Transform.Forward;
        var direction = MathX.SafeNormalize(MathX.Slerp(current, Vector3.Normalize(d), MathX.Clamp01(t)));
        SetVelocity(direction * speed);
        if (direction != Vector3.Zero)
        {
            Transform.Rotation = MathX.LookRotation(direction);
        }
    }

    public void ScaleSpeed(float s) => SetVelocity(Velocity * s);

    private Vector3 Velocity => rb?.Velocity ?? velocityWithoutBody;

    private void SetVelocity(Vector3 value)
    {
        if (rb is not null)
        {
            rb.Velocity = value;
        }
        else
        {
            velocityWithoutBody = value;
        }
    }

    private void CancelLifetime()
    {
        lifetimeCall?.Cancel();
        lifetimeCall = null;
    }
}
