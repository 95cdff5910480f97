using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Cameras;
using Slowblade.Game.Effects;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Enemies;

/// <summary>
/// A flying saucer that spins as it flies at the player along a straight line fixed on its first
/// step, weaving from side to side while far away, then gliding down and speeding up as it closes
/// in; reaching the player it slams into them and the level is lost. Shot down it crashes with
/// real physics, thrown away from the player, and explodes on the first thing it touches: the
/// blast kills every other enemy within a flat radius (never the player) and its parts fly apart
/// and dissolve one after another. It never walks or punches, and its blow knocks the player away.
/// </summary>
public class EnemyUfo : Enemy, ICollisionHandler
{
    /// <summary>The engine stream of the wobble signs, crash spin and part throws.</summary>
    public const string RandomConcern = "enemy.ufo";

    public const string ExplosionSphereName = "UfoExplosionSphere";

    public static readonly int NoiseScaleId = ShaderProperty.PropertyToId("_NoiseScale");
    public static readonly int BodyHeightId = ShaderProperty.PropertyToId("_BodyHeight");

    // The nose-down tilt eases toward its target at this rate, degrees per second.
    private const float DiveTiltRate = 120f;

    public float spinSpeedDegPerSec = 120f;
    public Transform? visualRoot;
    public float flightHeight = 4.5f;
    public float forwardSpeed = 2.4f;
    public float zigzagAmplitude = 2.5f;

    /// <summary>Weaves per second.</summary>
    public float zigzagFrequency = 1.2f;

    /// <summary>Radians.</summary>
    public float zigzagPhaseOffset;

    public float detonationDistance = 2f;
    public float detonationLeadFrames = 3f;
    public float glideStartDistance = 6f;
    public float glideEndHeight = 0.6f;
    public float diveSpeed = 6f;
    public float diveTiltDeg = 30f;

    /// <summary>Seconds of game time the wobble after a non-lethal hit lasts.</summary>
    public float hitReactDuration = 0.5f;

    public float hitReactDropDepth = 1.2f;
    public float hitReactTiltDeg = 25f;
    public float crashBackwardSpeed = 4f;
    public float crashDownSpeed = 2f;
    public float crashTorque = 5f;
    public Transform[]? explodableParts;
    public float partExplosionSpeed = 6f;
    public float partExplosionUpSpeed = 4f;

    /// <summary>Real seconds the first part lies still before it dissolves; each next one waits 0.2 s more.</summary>
    public float partSettleDelay = 1.5f;

    public float partDissolveDuration = 1f;
    public float explosionDamageRadius = 3f;
    public int explosionDamage = 3;
    public float explosionForce = 12f;
    public Material? explosionParticleMaterial;
    public int explosionParticleCount = 30;
    public float explosionParticleSpeed = 7f;
    public float explosionParticleSize = 0.25f;
    public float explosionParticleLifetime = 0.7f;
    public float explosionShake = 1.8f;
    public float explosionSphereDuration = 0.4f;
    public float explosionSphereStartSize = 0.4f;
    public Color explosionSphereColorHot = new(4f, 1.6f, 0.4f, 1f);
    public Color explosionSphereColorMid = new(2.5f, 0.4f, 0.05f, 1f);
    public Color explosionSphereColorCool = new(0.5f, 0.05f, 0f, 1f);
    public int explosionSparkCount = 25;

    private readonly MaterialPropertyBlock partBlock = new();
    private bool slammedPlayer;
    private bool crashing;
    private bool exploded;
    private float zigzagTime;
    private Rigidbody? crashBody;
    private float diveTilt;
    private Level? cachedLevel;
    private bool axisInitialized;
    private Vector3 axisOrigin;
    private Vector3 axisDir;
    private Vector3 axisRight;
    private float pathDistance;
    private float spinYaw;
    private float hitReactRemaining;
    private float hitReactTiltX;
    private float hitReactTiltZ;

    public bool SlammedPlayer => slammedPlayer;

    public bool Exploded => exploded;

    /// <summary>Times this UFO has slammed into the player; a fault shows as more than 1.</summary>
    public int Slams { get; private set; }

    /// <summary>Times this UFO has exploded; a fault shows as more than 1.</summary>
    public int Explosions { get; private set; }

    /// <summary>Enemies its blast killed.</summary>
    public int BlastKills { get; private set; }

    public float PathDistance => pathDistance;

    public Rigidbody? CrashBody => crashBody;

    /// <summary>The hit wobble: 1 at the hit, falling to 0 over <see cref="hitReactDuration"/>.</summary>
    public float Wobble => hitReactDuration > 0.0001f ? Math.Clamp(hitReactRemaining / hitReactDuration, 0f, 1f) : 0f;

    public override bool SupportsHeadDecapitation => false;

    public override bool CanEscape => false;

    public override float CorpseHitImpulseScale => 0f;

    public override bool UsesInjuredMotion => false;

    public override Vector3 AutoFaceAnchor => axisInitialized ? axisOrigin + (axisDir * pathDistance) : Transform.Position;

    public override bool TryStartPunch(float distanceToPlayer) => false;

    // The level's walking contact (2.5 units, within 2 of height) would end the level before the
    // slam's own reach, without stopping the hum. Only a saucer that got inside the detonation
    // distance without slamming (one never stepped) is caught here, at any height.
    public override bool IsDefeatContact(Vector3 playerPosition, float defeatDistance)
        => !dead && !crashing && FlatDistance(Transform.Position, playerPosition) <= detonationDistance;

    /// <summary>
    /// The shape of one flight step at flat <paramref name="distance"/> from the player under hit
    /// wobble <paramref name="wobble"/> (0–1): glide factor (1 far, 0 at the detonation distance),
    /// height, the weave's share of its amplitude and the distance flown in <paramref name="deltaTime"/>.
    /// </summary>
    public FlightStep ComputeFlightStep(float distance, float wobble, float deltaTime)
    {
        var span = glideStartDistance - detonationDistance;
        var c = span == 0f ? 0f : Math.Clamp((distance - detonationDistance) / span, 0f, 1f);
        var slow = 1f - (0.7f * wobble);
        var speed = diveSpeed + ((forwardSpeed - diveSpeed) * c);
        var height = glideEndHeight + ((flightHeight - glideEndHeight) * c) - (wobble * hitReactDropDepth);
        return new FlightStep(c, height, slow * c, slow * speed * speedMultiplier * deltaTime);
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead || crashing)
        {
            EndHover();
            return;
        }

        var level = LevelOf();
        if (level?.KillCam is { } killCam && killCam.IsAlive() && killCam.IsActive)
        {
            return;
        }

        spinYaw = (spinYaw + (spinSpeedDegPerSec * deltaTime)) % 360f;
        hitReactRemaining = MathF.Max(0f, hitReactRemaining - deltaTime);
        var b = Wobble;
        if (visualRoot is not null && visualRoot.GameObject.IsAlive())
        {
            visualRoot.LocalRotation = MathX.Euler((b * hitReactTiltX) + diveTilt, spinYaw, b * hitReactTiltZ);
        }

        zigzagTime += deltaTime;
        if (!axisInitialized)
        {
            var position = Transform.Position;
            axisOrigin = new Vector3(position.X, 0f, position.Z);
            axisDir = MathX.FlatDirectionOr(target - position, Vector3.UnitZ, 0.01f);
            axisRight = Vector3.Cross(Vector3.UnitY, axisDir);
            axisInitialized = true;
        }

        var step = ComputeFlightStep(FlatDistance(Transform.Position, target), b, deltaTime);
        diveTilt = MathX.MoveTowards(diveTilt, (1f - step.Glide) * diveTiltDeg, DiveTiltRate * deltaTime);
        var targetAlong = Vector3.Dot(new Vector3(target.X, 0f, target.Z) - axisOrigin, axisDir);
        pathDistance = MathF.Min(pathDistance + step.Step, MathF.Max(pathDistance, targetAlong));
        var weave = step.WeaveFactor * MathF.Sin(zigzagPhaseOffset + (zigzagTime * zigzagFrequency * MathF.Tau)) * zigzagAmplitude;
        var next = axisOrigin + (axisDir * pathDistance) + (axisRight * weave);
        next.Y = step.Height;
        Transform.Position = next;
        if (!slammedPlayer && FlatDistance(next, target) <= (step.Step * detonationLeadFrames) + detonationDistance)
        {
            Slam(level);
            return;
        }

        var before = Transform.Position;
        SlideKnockback(deltaTime);
        pathDistance += Vector3.Dot(Transform.Position - before, axisDir);
        if (clampToView)
        {
            ClampToView(target);
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (crashing && !exploded)
        {
            Explode(Transform.Position);
        }
    }

    /// <summary>The blast, once: effects, balls broken, every other enemy within the flat radius killed, the parts thrown off, the UFO gone.</summary>
    public void Explode(Vector3 worldPos)
    {
        if (exploded)
        {
            return;
        }

        exploded = true;
        Explosions++;
        EndHover();
        DarkenRenderers();
        var level = LevelOf();
        if (explosionParticleMaterial is not null)
        {
            BloodParticle.Burst(worldPos, explosionParticleCount, explosionParticleSpeed, explosionParticleMaterial, explosionParticleLifetime, explosionParticleSize);
        }

        CameraShake.Shake(explosionShake);
        if (Sfx.HasInstance)
        {
            Sfx.PlayBomberDeath();
        }

        BomberExplosionFx.Spawn(GameObject, worldPos, explosionSphereDuration, explosionSphereStartSize, 2f * explosionDamageRadius,
            explosionSphereColorHot, explosionSphereColorMid, explosionSphereColorCool, explosionSparkCount, ExplosionSphereName, level?.Transform);
        RollingBall.ExplodeBreakInRadius(level, worldPos, explosionDamageRadius);
        if (level is not null)
        {
            BlastEnemies(level, worldPos);
        }

        MakePartsPhysical();
        ThrowParts(level, worldPos);
        GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        base.Awake();
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, flightHeight, position.Z);
        crashBody = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        crashBody.IsKinematic = true;
        crashBody.UseGravity = false;
        explosionParticleMaterial ??= EffectMaterials.Get(Engine, EffectMaterials.ExplosionSpray);
    }

    protected override void OnEnable()
    {
        if (!dead && !crashing)
        {
            Sfx.BeginUfoHover(this);
        }
    }

    protected override void OnDisable() => EndHover();

    protected override void OnDestroy() => EndHover();

    protected override void OnNonLethalHit(Vector3 hitDirection)
    {
        base.OnNonLethalHit(hitDirection);
        hitReactRemaining = hitReactDuration;
        var random = Engine.Random.Stream(RandomConcern);
        hitReactTiltX = random.Value < 0.5f ? -hitReactTiltDeg : hitReactTiltDeg;
        hitReactTiltZ = random.Value < 0.5f ? -hitReactTiltDeg : hitReactTiltDeg;
    }

    protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        LastKillWasHeadshotDecap = false;
        var direction = hitDirection;
        var hasPlayer = LevelOf()?.Player is { } player && player.IsAlive();
        if (hasPlayer)
        {
            direction = MathX.FlatDirectionOr(Transform.Position - LevelOf()!.Player!.Transform.Position, hitDirection, 0.01f);
        }

        EndHover();
        EnableRagdoll(direction, hitCollider, darken: false);
        StartCrash(hasPlayer ? direction : -Transform.Forward);
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private Level? LevelOf() => cachedLevel ??= GetComponentInParent<Level>(includeInactive: true);

    private void EndHover()
    {
        if (Sfx.HasInstance)
        {
            Sfx.EndUfoHover(this);
        }
    }

    private void Slam(Level? level)
    {
        slammedPlayer = true;
        Slams++;
        EndHover();
        level?.TriggerEnd(true);
    }

    private void StartCrash(Vector3 away)
    {
        if (crashing)
        {
            return;
        }

        crashing = true;
        MakePartsPhysical();
        if (crashBody is null)
        {
            return;
        }

        crashBody.IsKinematic = false;
        crashBody.UseGravity = true;
        crashBody.Mass = 25f;
        var flatAway = MathX.FlatDirectionOr(away, Vector3.UnitZ);
        crashBody.Velocity = (flatAway * crashBackwardSpeed) - (Vector3.UnitY * crashDownSpeed);
        var random = Engine.Random.Stream(RandomConcern);
        crashBody.AngularVelocity = new Vector3(random.Range(-crashTorque, crashTorque), random.Range(-crashTorque, crashTorque), random.Range(-crashTorque, crashTorque));
    }

    private void MakePartsPhysical()
    {
        foreach (var collider in GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (collider.GetComponentInParent<Knives.Knife>(includeInactive: true) is null)
            {
                collider.IsTrigger = false;
            }
        }
    }

    private void BlastEnemies(Level level, Vector3 worldPos)
    {
        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var other = enemies[i];
            if (other == this || !other.IsAlive() || other.dead || !other.GameObject.ActiveInHierarchy
                || FlatDistance(other.Transform.Position, worldPos) > explosionDamageRadius)
            {
                continue;
            }

            var direction = MathX.FlatDirectionOr(other.Transform.Position - worldPos, Vector3.UnitZ, 0.01f);
            if (other.ApplyHit(worldPos, direction, explosionForce, Math.Max(explosionDamage, other.hp), null))
            {
                BlastKills++;
            }

            // A blast kill belongs to the volley that shot the saucer down.
            other.MarkKilledByVolley(KilledByVolleyId);
        }
    }

    private void ThrowParts(Level? level, Vector3 worldPos)
    {
        if (explodableParts is null)
        {
            return;
        }

        var random = Engine.Random.Stream(RandomConcern);
        var parent = level?.Transform;
        for (var i = 0; i < explodableParts.Length; i++)
        {
            var part = explodableParts[i];
            if (part is null || !part.GameObject.IsAlive())
            {
                continue;
            }

            var go = part.GameObject;
            part.SetParent(parent, worldPositionStays: true);
            var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
            body.IsKinematic = false;
            body.UseGravity = true;
            var r = random.OnUnitSphere;
            body.Velocity = new Vector3(r.X * partExplosionSpeed, MathF.Abs(r.Y) * partExplosionSpeed, r.Z * partExplosionSpeed) + (Vector3.UnitY * partExplosionUpSpeed);
            body.AngularVelocity = random.OnUnitSphere * 10f;
            if (go.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { mesh: { } mesh } renderer)
            {
                var size = mesh.Bounds.Size;
                var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
                renderer.GetPropertyBlock(partBlock);
                partBlock.SetFloat(NoiseScaleId, largest > 1e-6f ? 7.2f / largest : 7.2f);
                partBlock.SetFloat(BodyHeightId, MathF.Max(mesh.Bounds.Max.Y, 0.001f));
                renderer.SetPropertyBlock(partBlock);
            }

            var corpse = go.GetComponent<SelfDissolveCorpse>() ?? go.AddComponent<SelfDissolveCorpse>();
            corpse.Begin(partSettleDelay + (0.2f * i), partDissolveDuration);
        }
    }

    /// <summary>One flight step's shape: see <see cref="ComputeFlightStep"/>.</summary>
    public readonly record struct FlightStep(float Glide, float Height, float WeaveFactor, float Step);
}
