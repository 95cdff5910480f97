using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Difficulty;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Enemies;

/// <summary>
/// The base of every enemy kind. It never updates itself: its level drives it each physics step
/// (<see cref="TickShock"/>, <see cref="ManualFixedUpdate"/>, <see cref="TryStartPunch"/>); knives,
/// fire, pits and explosions call its hit operations. Kinds change behaviour only through the
/// virtual operations. Punch times are unscaled seconds of the <see cref="PunchClock"/>.
/// </summary>
public partial class Enemy : Component, IDamageable, ILoopSoundOwner
{
    public const string PanicStateName = "Panic";

    private const float GroundProbeLift = 1.5f;
    private const float GroundProbeLength = 6f;

    /// <summary>Escape behaviour of the last enemy (0 off; set at start-up from the A/B groups).</summary>
    public static int GlobalEscapeMode
    {
        get => GameStatics.Read.escapeMode;
        set => GameStatics.Current.escapeMode = value;
    }

    /// <summary>1 when the lone last enemy may flee.</summary>
    public static int GlobalLastEnemyEscapeMode
    {
        get => GameStatics.Read.lastEnemyEscapeMode;
        set => GameStatics.Current.lastEnemyEscapeMode = value;
    }

    /// <summary>The last kill took the head off.</summary>
    public static bool LastKillWasHeadshotDecap
    {
        get => GameStatics.Read.lastKillWasHeadshotDecap;
        set => GameStatics.Current.lastKillWasHeadshotDecap = value;
    }

    /// <summary>Where the last head came off.</summary>
    public static Vector3 LastDecapPosition
    {
        get => GameStatics.Read.lastDecapPosition;
        set => GameStatics.Current.lastDecapPosition = value;
    }

    public static readonly int DeathFadeBaseColorId = ShaderProperty.PropertyToId("_BaseColor");
    public static readonly int DeathFadeColorId = ShaderProperty.PropertyToId("_Color");

    // Every enemy probes the ground on the main thread only; one buffer serves them all.
    private readonly GroundProbe groundProbe = new(GroundProbeLift, GroundProbeLength);

    public Animator? animator;
    public Rigidbody[]? ragdollBodies;
    public float knockbackMultiplier = 1f;
    public Material? deathMaterial;
    public int maxHp = 10;
    public bool headshotInstantKill;
    public float punchBlendDuration = 0.2f;
    public string punchStateName = "Punch";

    /// <summary>Unscaled seconds without a new punch after a non-lethal hit.</summary>
    public float punchCooldownAfterHit = 1.5f;

    /// <summary>Unscaled seconds from punch start to the blow landing.</summary>
    public float punchImpactDelay = 1.5f;

    public float punchArrivalDistance = 2.5f;

    /// <summary>Extra reach in physics steps of the enemy's own speed.</summary>
    public float punchLeadFrames;

    public float speedMultiplier = 1f;
    public Color tintOverride = Color.White;
    public bool escapeOptOut;
    public bool clampToView = true;
    public bool snapToGround = true;
    public float viewClampMargin = 0.6f;
    public float minViewHalfWidth = 0.4f;

    /// <summary>Hit points; set from <see cref="maxHp"/> through the difficulty adjuster at creation.</summary>
    [NonSerialized]
    public int hp;

    /// <summary>Final once set.</summary>
    [NonSerialized]
    public bool dead;

    private readonly MaterialPropertyBlock tintBlock = new();

    // The template's hit points before the difficulty adjustment: a copy of a live enemy carries it,
    // so the copy is adjusted from the same base once instead of from an already reduced maxHp.
    [Configured]
    private int baseMaxHp = -1;
    private PunchClock? punchClock;
    private Camera? cachedViewCamera;
    private float pitFallDeathY;
    private float pitFallSinkSpeed;
    private float pitFallForce;
    private bool pitFalling;
    private int pitFallVolleyId = -1;
    private bool punched;
    private float lastSpeed;
    private double punchImpactTime;
    private double nextPunchAllowedTime;
    private AnimatorController? runController;

    /// <summary>Id of the volley that killed this enemy, −1 until then.</summary>
    public int KilledByVolleyId { get; protected set; } = -1;

    public bool IsDead => dead;

    public int Hp => hp;

    public bool IsPitFalling => pitFalling;

    /// <summary>The multiplier gates this enemy has passed.</summary>
    public GatePassLog GatePassLog { get; } = new();

    public bool HeadshotInstantKill => headshotInstantKill;

    /// <summary>Walking speed of the last step, world units per second, after the kind and injury factors.</summary>
    public float LastSpeed => lastSpeed;



    public virtual Vector3 AutoFaceAnchor => Transform.Position;

    /// <summary>Height of the body above its feet, world units: the column the aim assist measures a line of fire against (a standing mannequin's).</summary>
    public virtual float BodyColumnHeight => 1.8f;

    public virtual bool IsInvulnerable => false;

    /// <summary>True when a hit by <paramref name="knife"/> is ignored entirely.</summary>
    public virtual bool IsInvulnerableTo(Knife knife) => IsInvulnerable;

    /// <summary>Knives home and assist only onto such enemies.</summary>
    public virtual bool IsHomingTarget => true;

    public virtual bool CountsTowardClear => true;

    /// <summary>True when <paramref name="knife"/> bounces off after a weakened hit.</summary>
    public virtual bool DeflectsKnife(Knife knife) => false;

    public virtual bool CanEscape => !escapeOptOut;

    public virtual bool SupportsHeadDecapitation => true;

    /// <summary>False: the caller plays the death sound.</summary>
    public virtual bool PlaysOwnDeathSe => false;

    public virtual bool CanBurn => true;

    public virtual bool AppliesKnockback => true;

    public virtual bool UsesInjuredMotion => true;

    public virtual float PunchReachScale => 1f;

    public bool PunchImpactReached => punched && punchImpactTime > 0 && Reached(punchImpactTime);

    public bool IsPunching => punched && (punchImpactTime <= 0 || !Reached(punchImpactTime));

    public bool IsKnockedBack => knockbackRemaining > 0f;

    /// <summary>The animator speed last set by the level (1 at creation).</summary>
    public float AnimatorSpeed { get; private set; } = 1f;

    private double Now => (punchClock ??= PunchClock.Of(Engine)).Now;

    // Sums of frame times drift by a few ulps; a due time within a microsecond counts as reached.
    private bool Reached(double time) => Now + 1e-6 >= time;

    /// <summary>Clears what the previous level's last kill left; the level calls it when it starts.</summary>
    public static void ResetEscapeRuntimeState()
    {
        var switches = GameStatics.Read;
        switches.lastKillWasHeadshotDecap = false;
        switches.lastDecapPosition = Vector3.Zero;
    }

    public virtual void PlayDeathSe() => Sfx.PlayEnemyDeath();

    public virtual void PlayDeathSeBurst() => Sfx.PlayEnemyDeathBurst();

    /// <summary>
    /// One physics step: pit sinking, else walking flat toward <paramref name="target"/> at
    /// <paramref name="speed"/> world units per second for <paramref name="deltaTime"/> scaled seconds
    /// (never past it), the knockback slide, the view clamp and the ground snap.
    /// </summary>
    public virtual void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead)
        {
            return;
        }

        if (pitFalling)
        {
            var sunk = Transform.Position - new Vector3(0f, pitFallSinkSpeed * deltaTime, 0f);
            Transform.Position = sunk;
            if (sunk.Y <= pitFallDeathY)
            {
                ApplyHit(sunk, -Vector3.UnitY, pitFallForce, hp >= 10000 ? hp : 9999, null);
                MarkKilledByVolley(pitFallVolleyId);
            }

            return;
        }

        var a = speedMultiplier * speed;
        if (downed)
        {
            a *= crawlSpeedMultiplier;
        }
        else if (injuredSwapped)
        {
            a *= injuredSpeedMultiplier;
        }

        lastSpeed = a;
        var escape = StepEscape(target, a, deltaTime, out var escapeSpeed, out var holdFacing);
        if (escape == EscapeStep.Freeze)
        {
            return;
        }

        if (escape == EscapeStep.React)
        {
            SlideKnockback(deltaTime);
            if (snapToGround)
            {
                SnapToGround();
            }

            return;
        }

        if (escape == EscapeStep.Run)
        {
            RunAway(target, escapeSpeed, holdFacing, deltaTime);
        }
        else
        {
            var position = Transform.Position;
            var flat = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
            var distance = flat.Length();
            if (distance >= 1e-4f)
            {
                var direction = flat / distance;
                Transform.Position = position + (direction * MathF.Min(a * deltaTime, distance));
                Transform.Rotation = MathX.LookRotation(direction);
            }
        }

        SlideKnockback(deltaTime);
        if (clampToView && cachedViewCamera.IsAlive())
        {
            ClampToView(target);
        }

        if (snapToGround)
        {
            SnapToGround();
        }

        HoldCrawlHeight();
    }

    /// <summary>Records the walking speed of a step a kind moves by its own rule.</summary>
    protected void SetLastSpeed(float speed) => lastSpeed = speed;

    /// <summary>The motion a hit reaction returns to from now on.</summary>
    protected void SetRunController(AnimatorController controller) => runController = controller;

    /// <summary>The part of a hit's knockback slide that falls in <paramref name="deltaTime"/>.</summary>
    protected void SlideKnockback(float deltaTime)
    {
        if (knockbackRemaining > 0f)
        {
            // The last step slides only what is left, so a slide is exactly speed × duration.
            var slide = MathF.Min(deltaTime, knockbackRemaining);
            Transform.Position += knockbackDir * hitKnockbackSpeed * slide;
            knockbackRemaining = slide < deltaTime ? 0f : knockbackRemaining - deltaTime;
        }
    }

    /// <summary>
    /// Starts a punch when alive, not downed, not already punching, with an animator, past the
    /// cooldown and within reach of <paramref name="distanceToPlayer"/> (full 3-D, measured before
    /// the step's movement); the reach includes what the enemy still walks during the wind-up.
    /// </summary>
    public virtual bool TryStartPunch(float distanceToPlayer)
    {
        if (dead || downed || punched || IsPanicking || animator is null || !Reached(nextPunchAllowedTime))
        {
            return false;
        }

        var reach = (punchArrivalDistance * PunchReachScale) + (lastSpeed * (punchImpactDelay + (punchLeadFrames * Engine.Time.FixedDeltaTime)));
        if (distanceToPlayer > reach)
        {
            return false;
        }

        punched = true;
        punchImpactTime = Now + punchImpactDelay;
        restoreRunCall?.Cancel();
        restoreRunCall = null;
        if (runController is not null && animator.Controller != runController)
        {
            animator.Controller = runController;
        }

        if (animator.controller is not null && animator.HasState(0, Animator.StringToHash(punchStateName)))
        {
            animator.CrossFadeInFixedTime(punchStateName, punchBlendDuration);
        }

        return true;
    }

    /// <summary>True when standing within <paramref name="defeatDistance"/> of the player on the flat and within 2 units of height.</summary>
    public virtual bool IsDefeatContact(Vector3 playerPosition, float defeatDistance)
    {
        if (IsPanicking)
        {
            return false;
        }

        var position = Transform.Position;
        if (MathF.Abs(position.Y - playerPosition.Y) > 2f)
        {
            return false;
        }

        var dx = playerPosition.X - position.X;
        var dz = playerPosition.Z - position.Z;
        return (dx * dx) + (dz * dz) <= defeatDistance * defeatDistance;
    }

    /// <summary>
    /// A pit starts swallowing the enemy; ignored when dead or already falling. A fall a knife
    /// caused (a plank it broke) names that knife's <paramref name="volleyId"/>, which the death then counts as its kill.
    /// </summary>
    public void BeginPitFall(float deathY, float sinkSpeed, float force, int volleyId = -1)
    {
        if (dead || pitFalling)
        {
            return;
        }

        pitFallVolleyId = volleyId;

        pitFallDeathY = deathY;
        pitFallSinkSpeed = sinkSpeed;
        pitFallForce = force;
        pitFalling = true;
    }

    public virtual void SetAnimatorSpeed(float speed)
    {
        AnimatorSpeed = speed;
        if (animator is not null)
        {
            animator.Speed = speed;
        }
    }

    /// <summary>Records the killing volley after the fact (part hits, blasts); only once and only when dead.</summary>
    public void MarkKilledByVolley(int volleyId)
    {
        if (dead && KilledByVolleyId < 0)
        {
            KilledByVolleyId = volleyId;
        }
    }

    /// <summary>The weapon reveal sets its own hit points, at least 1.</summary>
    public void ForceRevealHp(int value)
    {
        maxHp = Math.Max(1, value);
        hp = maxHp;
    }

    /// <summary>The first collider below whose object's name contains "Head", else the first collider; none when there is none.</summary>
    public Collider? RevealHeadCollider()
    {
        var colliders = GameObject.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var collider in colliders)
        {
            if (collider.GameObject.Name.Contains("Head", StringComparison.Ordinal))
            {
                return collider;
            }
        }

        return colliders.Count > 0 ? colliders[0] : null;
    }

    public void SetRagdollKinematic(bool kinematic)
    {
        if (ragdollBodies is null)
        {
            return;
        }

        foreach (var body in ragdollBodies)
        {
            if (body.IsAlive())
            {
                body.IsKinematic = kinematic;
                body.UseGravity = !kinematic;
            }
        }
    }

    /// <summary>Keeps the enemy inside the horizontal extent of the view camera at its depth.</summary>
    public void ClampToView(Vector3 target)
    {
        if (cachedViewCamera is not { } camera)
        {
            return;
        }

        Transform.Position = ClampPositionToView(camera, Transform.Position, target, viewClampMargin);
    }

    /// <summary>
    /// <paramref name="candidate"/> with its sideways offset across <paramref name="camera"/>'s view
    /// limited to the view's half width at its depth less <paramref name="margin"/>; height kept.
    /// </summary>
    public Vector3 ClampPositionToView(Camera camera, Vector3 candidate, Vector3 target, float margin)
    {
        var cameraTransform = camera.Transform;
        return ClampPositionToPose(cameraTransform.Position, cameraTransform.Rotation, camera.fieldOfView, camera.Aspect, candidate, target, margin);
    }

    /// <summary>
    /// <paramref name="candidate"/> kept inside the view the player's camera has at rest (its rest
    /// position under its parent, its rotation, the rest field of view), for an enemy placed while
    /// bullet time has the camera panned or widened; unchanged without a player camera.
    /// </summary>
    public Vector3 ClampPositionToRestView(Vector3 candidate, Vector3 target, float margin)
    {
        var player = GetComponentInParent<Level>(includeInactive: true)?.Player;
        if (player?.SlowCam is not { } camera || !camera.IsAlive())
        {
            return candidate;
        }

        var parent = camera.Transform.Parent;
        var position = parent is null ? player.CamRestLocalPosition : parent.TransformPoint(player.CamRestLocalPosition);
        var fov = player.RestFov > 0f ? player.RestFov : camera.fieldOfView;
        return ClampPositionToPose(position, camera.Transform.Rotation, fov, camera.Aspect, candidate, target, margin);
    }

    private Vector3 ClampPositionToPose(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, Vector3 candidate, Vector3 target, float margin)
    {
        var offset = candidate - eye;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var depth = Vector3.Dot(offset, forward);
        var flatToTarget = new Vector2(candidate.X - target.X, candidate.Z - target.Z);
        if (depth < 0.5f || flatToTarget.LengthSquared() < 0.0001f)
        {
            return candidate;
        }

        var right = MathX.FlatDirectionOr(Vector3.Transform(Vector3.UnitX, rotation), Vector3.Zero, 1e-6f);
        if (right == Vector3.Zero)
        {
            return candidate;
        }

        var halfWidth = MathF.Max(minViewHalfWidth, (depth * MathF.Tan(fieldOfView * MathF.PI / 360f) * aspect) - margin);
        var lateral = Vector3.Dot(offset, right);
        if (MathF.Abs(lateral) <= halfWidth)
        {
            return candidate;
        }

        return candidate - (right * (lateral - (MathF.Sign(lateral) * halfWidth)));
    }

    protected override void Awake()
    {
        if (ragdollBodies is null || ragdollBodies.Length == 0)
        {
            ragdollBodies = CollectOwnBodies();
        }

        SetRagdollKinematic(true);
        deathMaterial ??= Effects.EffectMaterials.Get(Engine, Effects.EffectMaterials.EnemyDead);
        if (baseMaxHp < 0)
        {
            baseMaxHp = maxHp;
        }

        maxHp = DifficultyAdjuster.AdjustHp(baseMaxHp);
        hp = maxHp;
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is not null)
        {
            animator.keepAnimatorStateOnDisable = true;
            runController = animator.Controller;
        }

        ApplyTintOverride();
        ReserveDeathFadeBlocks();
        var level = GetComponentInParent<Level>(includeInactive: true);
        cachedViewCamera = level?.LevelCamera as Camera ?? Camera.Main;
        punchClock = PunchClock.Of(Engine);
    }

    // The death fade writes every body renderer's colours in the frame of the kill; a volley kills
    // a whole crowd in one frame, so their override storage is made while the level loads.
    private void ReserveDeathFadeBlocks()
    {
        if (!deathColorFade)
        {
            return;
        }

        var renderers = CollectBodyRenderers();
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].ReservePropertyBlock();
        }
    }

    // Bodies of another enemy nested below this one (a carried barrel) stay out of this ragdoll.
    private Rigidbody[] CollectOwnBodies()
    {
        var all = GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true).ToArray();
        var count = 0;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].GetComponentInParent<Enemy>(includeInactive: true) == this)
            {
                all[count++] = all[i];
            }
        }

        return count == all.Length ? all : all[..count];
    }

    private void SnapToGround()
    {
        var position = Transform.Position;
        if (groundProbe.TryFind(Engine.Physics, position, out var height))
        {
            Transform.Position = new Vector3(position.X, height, position.Z);
        }
    }

    /// <summary>Tints every body renderer through its property block; shared materials are not changed.</summary>
    protected void ApplyTintOverride()
    {
        var white = Color.White;
        var d = (tintOverride.R - white.R) * (tintOverride.R - white.R) + (tintOverride.G - white.G) * (tintOverride.G - white.G)
            + (tintOverride.B - white.B) * (tintOverride.B - white.B) + (tintOverride.A - white.A) * (tintOverride.A - white.A);
        if (d < 1e-10f)
        {
            return;
        }

        foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (renderer.GetComponentInParent<Knife>(includeInactive: true) is not null || renderer.GetComponentInParent<Effects.HeadshotFlash>(includeInactive: true) is not null)
            {
                continue;
            }

            renderer.GetPropertyBlock(tintBlock);
            tintBlock.SetColor(DeathFadeBaseColorId, tintOverride);
            tintBlock.SetColor(DeathFadeColorId, tintOverride);
            renderer.SetPropertyBlock(tintBlock);
        }
    }
}
