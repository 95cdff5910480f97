using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Cameras;
using Slowblade.Game.Effects;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Enemies;

/// <summary>
/// An explosive barrel that counts as an enemy. It starts held — carried by its
/// <see cref="holder"/>, hanging from a <see cref="BarrelRope"/> or standing on a
/// <see cref="BarrelShelf"/> — and is let go when the holder dies, the rope is cut or the shelf
/// breaks. Then it rolls along <see cref="rollWorldDir"/> at the player; running into a living
/// enemy it explodes and kills everything ordinary around it, and touching the player it knocks
/// the player away. It never walks and never punches. Its blow knocks the player away.
/// </summary>
public class EnemyBarrel : Enemy, ITriggerHandler, ICollisionHandler
{
    public const float SettleSpeedThreshold = 0.3f;
    public const float SettleTime = 0.6f;

    // Self-destruction deals at least this; hit points of 10000 or more are dealt in full.
    private const int LethalDamage = 9999;
    private const int HugeHp = 10000;
    private const float RollingSpeed = 0.5f;

    public Enemy? holder;
    public Vector3 rollWorldDir = new(0f, 0f, -1f);
    public float releasePushSpeed = 3.5f;
    public float releaseSpinTorque = 30f;
    public float bounciness = 0.45f;
    public float surfaceFriction = 0.2f;
    public float extraGravityScale = 1.6f;
    public bool explodeOnImpact;
    public float corpseKnockSpeed = 6f;
    public bool homingTarget = true;
    public float contactKillRadius = 1.4f;
    public float contactKillHeightOffset = 0.6f;
    public float explosionDamageRadius = 3.5f;
    public float explosionForce = 12f;
    public float explosionShakeScale = 2f;
    public float explosionSphereDuration = 0.4f;
    public float explosionSphereStartSize = 0.4f;
    public Color explosionSphereColorHot = new(4f, 1.6f, 0.4f, 1f);
    public Color explosionSphereColorMid = new(2.5f, 0.4f, 0.05f, 1f);
    public Color explosionSphereColorCool = new(0.5f, 0.05f, 0f, 1f);
    public int explosionSparkCount = 25;
    public Color bodyBaseColor = new(0.05f, 0.02f, 0.02f, 1f);
    public Color bodyRimColor = new(2.6f, 0.4f, 0.2f, 1f);
    public float bodyRimPower = 2.5f;
    public float bodyRimIntensity = 6f;
    public Color blinkColor = new(1f, 0.2f, 0.2f, 1f);
    public float blinkFrequency = 3f;

    /// <summary>A barrel without renderers of its own builds a drum of this radius and length, lying along its local up axis.</summary>
    public float drumRadius = 0.38f;
    public float drumLength = 1f;

    /// <summary>The glowing hoops of a built drum; they keep their glow while the drum blinks.</summary>
    public Color bandColor = new(3.2f, 1.4f, 0.25f, 1f);

    public static readonly int BaseColorId = ShaderProperty.PropertyToId("_BaseColor");
    public static readonly int ColorId = ShaderProperty.PropertyToId("_Color");

    private readonly MaterialPropertyBlock propBlock = new();
    private readonly List<Material> ownMaterials = new(2);
    private Rigidbody? body;
    private Collider? ownCollider;
    private Level? cachedLevel;
    private Renderer[] blinkRenderers = [];
    private bool released;
    private bool wasRolling;
    private float settleTimer;
    private Vector3 rollAxis = Vector3.UnitX;
    private bool projectSpin;
    private int releasedByVolleyId = -1;
    private Knife? hitKnife;

    /// <summary>Raised once, when the barrel is let go.</summary>
    public event Action? OnReleased;

    public bool Released => released;

    public bool WasRolling => wasRolling;

    public float SettleTimer => settleTimer;

    public Rigidbody? Body => body;

    /// <summary>The axis it spins about once released: up × the roll direction.</summary>
    public Vector3 RollAxis => rollAxis;

    /// <summary>Enemies other than barrels its blast killed.</summary>
    public int BlastKills { get; private set; }

    public override bool IsHomingTarget => homingTarget;

    public override bool SupportsHeadDecapitation => false;

    public override bool AppliesKnockback => false;

    public override bool CanEscape => false;

    public override bool CanBurn => false;

    public override bool UsesInjuredMotion => false;

    public override bool PlaysOwnDeathSe => true;

    public override bool IsInvulnerableTo(Knife knife) => explodeOnImpact || base.IsInvulnerableTo(knife);

    /// <summary>
    /// Held, it keeps the level going only in its holder's hands (a hanging or shelved barrel is
    /// scenery until let go); let go, while it has a moving body and has not yet come to rest.
    /// </summary>
    public override bool CountsTowardClear
    {
        get
        {
            if (!released)
            {
                return holder is not null;
            }

            return body.IsAlive() && !body.IsKinematic && (!wasRolling || settleTimer < SettleTime);
        }
    }

    public override void PlayDeathSe()
    {
        if (Sfx.HasInstance)
        {
            Sfx.PlayBomberDeath();
        }
    }

    public override void PlayDeathSeBurst() => PlayDeathSe();

    public override bool TryStartPunch(float distanceToPlayer) => false;

    /// <summary>Within <see cref="contactKillRadius"/> of a point <see cref="contactKillHeightOffset"/> above the player, in 3-D; the level's distance does not apply.</summary>
    public override bool IsDefeatContact(Vector3 playerPosition, float defeatDistance)
        => Vector3.Distance(Transform.Position, playerPosition + (Vector3.UnitY * contactKillHeightOffset)) <= contactKillRadius;

    /// <summary>
    /// The rotations a barrel rolling along <paramref name="direction"/> may not make: about the
    /// vertical always; of the two flat world axes, the one it does not roll about when it rolls
    /// along a world axis. Along a slant both stay free and the spin is held to the roll axis each step.
    /// </summary>
    public static RigidbodyConstraints RollConstraints(Vector3 direction, out Vector3 axis, out bool projectSpin)
    {
        var d = MathX.FlatDirectionOr(direction, -Vector3.UnitZ, 0.01f);
        axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        projectSpin = false;
        if (MathF.Abs(axis.X) > 0.999f)
        {
            return RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        }

        if (MathF.Abs(axis.Z) > 0.999f)
        {
            return RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        }

        projectSpin = true;
        return RigidbodyConstraints.FreezeRotationY;
    }

    /// <summary>Lets the barrel go: it rolls off along <see cref="rollWorldDir"/>. Nothing once let go or dead.</summary>
    public void Release() => ReleaseBy(-1);

    /// <summary>A rope or shelf lets the barrel go; <paramref name="volleyId"/> names the volley that did it (−1 for none), which its blast then counts to.</summary>
    public void ReleaseFromRope(int volleyId = -1) => ReleaseBy(volleyId);

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead)
        {
            return;
        }

        Blink();
        if (!released)
        {
            if (holder is not null && (!holder.IsAlive() || holder.dead))
            {
                ReleaseBy(holder.IsAlive() ? holder.KilledByVolleyId : -1);
            }
            else
            {
                return;
            }
        }

        if (!body.IsAlive() || body.IsKinematic)
        {
            return;
        }

        var velocity = body.Velocity;
        var squared = velocity.LengthSquared();
        if (squared > RollingSpeed * RollingSpeed)
        {
            wasRolling = true;
        }

        settleTimer = squared < SettleSpeedThreshold * SettleSpeedThreshold ? settleTimer + deltaTime : 0f;
        if (extraGravityScale > 1f)
        {
            body.AddForce(Engine.Physics.Gravity * (extraGravityScale - 1f), ForceMode.Acceleration);
        }

        if (projectSpin)
        {
            body.AngularVelocity = rollAxis * Vector3.Dot(body.AngularVelocity, rollAxis);
        }
    }

    public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        hitKnife = sourceKnife;
        var killed = base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife);
        hitKnife = null;
        return killed;
    }

    /// <summary>A knife's trigger reaching a barrel that goes off at a touch lets it go; knives cannot hurt such a barrel.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (!explodeOnImpact || released || dead || !other.IsAlive()
            || other.GetComponentInParent<Knife>(includeInactive: true) is not { IsLaunched: true, IsStuck: false } knife)
        {
            return;
        }

        ReleaseBy(knife.VolleyId);
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (dead || !other.IsAlive())
        {
            return;
        }

        var enemy = other.GetComponentInParent<Enemy>(includeInactive: true);
        if (enemy == this)
        {
            enemy = null;
        }

        if (enemy is { dead: true })
        {
            KnockCorpse(other);
            return;
        }

        var dynamic = body.IsAlive() && !body.IsKinematic;
        if (released && ((enemy is not null && dynamic) || explodeOnImpact))
        {
            ApplyHit(Transform.Position, -Vector3.UnitY, 0f, hp >= HugeHp ? hp : LethalDamage, null, null);
        }
    }

    /// <summary>
    /// The blast at <paramref name="worldPos"/>: planks and rolling balls within reach break, and
    /// every ordinary living enemy within reach dies, a raised shield or not. Other barrels and
    /// ball riders are spared, and so is the player.
    /// </summary>
    public void ApplyExplosionDamage(Vector3 worldPos)
    {
        var level = cachedLevel.IsAlive() ? cachedLevel : GetComponentInParent<Level>(includeInactive: true);
        if (level is null)
        {
            return;
        }

        BreakPlanks(level, worldPos);
        RollingBall.ExplodeBreakInRadius(level, worldPos, explosionDamageRadius);
        var playerPos = level.Player.IsAlive() ? level.Player.Transform.Position : Vector3.Zero;
        var volley = KilledByVolleyId >= 1 ? KilledByVolleyId : releasedByVolleyId;
        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var other = enemies[i];
            if (other is EnemyBarrel or EnemyBallRider || !other.IsAlive() || other.dead || !other.GameObject.ActiveInHierarchy
                || Vector3.Distance(other.Transform.Position, worldPos) > explosionDamageRadius)
            {
                continue;
            }

            var direction = EnemyBomber.ComputeKnockbackDir(other.Transform.Position, worldPos, playerPos);
            if (other.ApplyHit(worldPos, direction, explosionForce, Math.Max(other.hp, LethalDamage), null))
            {
                BlastKills++;
                if (!other.PlaysOwnDeathSe)
                {
                    other.PlayDeathSeBurst();
                }

                if (volley >= 1)
                {
                    other.MarkKilledByVolley(volley);
                }
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        body = GetComponent<Rigidbody>() ?? GetComponentInChildren<Rigidbody>(includeInactive: true);
        ownCollider = GetComponent<Collider>() ?? GetComponentInChildren<Collider>(includeInactive: true);
        if (ownCollider is not null)
        {
            ownCollider.material = new PhysicsMaterial(bounciness, surfaceFriction, PhysicsMaterialCombine.Maximum, PhysicsMaterialCombine.Average);
        }

        cachedLevel = GetComponentInParent<Level>(includeInactive: true);
        holder ??= Transform.Parent?.GameObject.GetComponentInParent<Enemy>(includeInactive: true);
        var renderers = GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        blinkRenderers = renderers.Count > 0 ? [.. renderers] : [BuildDrum()];
        if (RimMaterial(bodyBaseColor, bodyRimColor, bodyRimPower, bodyRimIntensity) is { } rim)
        {
            foreach (var renderer in blinkRenderers)
            {
                renderer.SharedMaterial = rim;
            }
        }

        if (renderers.Count == 0)
        {
            BuildBands();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var material in ownMaterials)
        {
            material.Destroy();
        }

        ownMaterials.Clear();
    }

    /// <summary>The barrel goes up in a fireball in place of a ragdoll, and its blast does the rest.</summary>
    protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        LastKillWasHeadshotDecap = false;
        MarkKilledByVolley(releasedByVolleyId);
        if (hitKnife is null)
        {
            PlayDeathSe();
        }

        var at = Transform.Position;
        BomberExplosionFx.Spawn(GameObject, at, explosionSphereDuration, explosionSphereStartSize, 2f * explosionDamageRadius, explosionSphereColorHot, explosionSphereColorMid, explosionSphereColorCool, explosionSparkCount);
        CameraShake.Shake(explosionShakeScale);
        ApplyExplosionDamage(at);
        GameObject.SetActive(false);
    }

    private void ReleaseBy(int volleyId)
    {
        if (released || dead)
        {
            return;
        }

        released = true;
        releasedByVolleyId = volleyId;
        OnReleased?.Invoke();
        if (cachedLevel.IsAlive() && Transform.Parent != cachedLevel.Transform)
        {
            Transform.SetParent(cachedLevel.Transform, worldPositionStays: true);
        }

        if (!body.IsAlive())
        {
            return;
        }

        body.IsKinematic = false;
        body.UseGravity = true;
        body.constraints = RollConstraints(rollWorldDir, out rollAxis, out projectSpin);
        var d = MathX.FlatDirectionOr(rollWorldDir, -Vector3.UnitZ, 0.01f);
        body.AddForce(d * releasePushSpeed, ForceMode.VelocityChange);
        body.AddTorque(rollAxis * releaseSpinTorque, ForceMode.VelocityChange);
    }

    private void KnockCorpse(Collider corpse)
    {
        if (corpse.AttachedRigidbody is { IsKinematic: false } corpseBody && body.IsAlive())
        {
            var flat = new Vector3(body.Velocity.X, 0f, body.Velocity.Z);
            var h = flat.Length() > 0.1f ? flat / flat.Length() : MathX.FlatDirectionOr(rollWorldDir, -Vector3.UnitZ, 0.01f);
            corpseBody.AddForce(Vector3.Normalize(h + (Vector3.UnitY * 0.6f)) * corpseKnockSpeed, ForceMode.VelocityChange);
        }

        if (ownCollider.IsAlive())
        {
            Engine.Physics.IgnoreCollision(ownCollider, corpse);
        }
    }

    // Planks are measured from the nearest point of their plank, so a long bridge breaks when the
    // blast reaches any part of it.
    private void BreakPlanks(Level level, Vector3 worldPos)
    {
        var planks = level.GameObject.GetComponentsInChildren<BreakablePlatform>();
        for (var i = 0; i < planks.Count; i++)
        {
            var plank = planks[i];
            if (plank.IsBroken)
            {
                continue;
            }

            var near = plank.PlankCollider.IsAlive() ? plank.PlankCollider.ClosestPoint(worldPos) : plank.Transform.Position;
            if (Vector3.Distance(near, worldPos) <= explosionDamageRadius)
            {
                plank.Break(KilledByVolleyId >= 1 ? KilledByVolleyId : releasedByVolleyId);
            }
        }
    }

    private void Blink()
    {
        var a = (MathF.Sin((float)Engine.Time.UnscaledTime * blinkFrequency * MathF.Tau) + 1f) * 0.5f;
        var color = Color.Lerp(bodyBaseColor, blinkColor, a);
        for (var i = 0; i < blinkRenderers.Length; i++)
        {
            var renderer = blinkRenderers[i];
            if (!renderer.IsAlive())
            {
                continue;
            }

            renderer.GetPropertyBlock(propBlock);
            propBlock.SetColor(BaseColorId, color);
            propBlock.SetColor(ColorId, color);
            renderer.SetPropertyBlock(propBlock);
        }
    }

    private Renderer BuildDrum()
    {
        var drum = Engine.Scene.CreateObject("Drum", Transform);
        drum.Transform.LocalScale = new Vector3(2f * drumRadius, 0.5f * drumLength, 2f * drumRadius);
        var renderer = drum.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(PrimitiveType.Cylinder);
        return renderer;
    }

    // Two hoops a little proud of the drum, a fifth of the way in from each end, so the roll reads.
    private void BuildBands()
    {
        var shader = Engine.Rendering.Shaders.Find("Custom/NeonRim", Shader.LitName);
        Material? glow = null;
        if (shader is not null)
        {
            glow = new Material(shader, "BarrelBand") { Color = bandColor };
            glow.SetColor("_BaseColor", bandColor);
            glow.SetColor("_RimColor", bandColor);
            glow.SetColor("_EmissionColor", bandColor);
            glow.EnableKeyword("EMISSION");
            ownMaterials.Add(glow);
        }

        for (var i = 0; i < 2; i++)
        {
            var band = Engine.Scene.CreateObject("Band", Transform);
            band.Transform.LocalPosition = new Vector3(0f, (i == 0 ? -0.3f : 0.3f) * drumLength, 0f);
            band.Transform.LocalScale = new Vector3(2.08f * drumRadius, 0.04f * drumLength, 2.08f * drumRadius);
            var renderer = band.AddComponent<MeshRenderer>();
            renderer.mesh = PrimitiveMeshes.Get(PrimitiveType.Cylinder);
            renderer.SharedMaterial = glow;
        }
    }

    private Material? RimMaterial(Color baseColor, Color rim, float power, float intensity)
    {
        var material = EffectMaterials.NewNeonRim(Engine, "Barrel", baseColor, rim, power, intensity);
        if (material is not null)
        {
            ownMaterials.Add(material);
        }

        return material;
    }
}
