using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Cameras;
using Slowblade.Game.Effects;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Enemies;

/// <summary>
/// An enemy built of severable parts. A knife on a part wears the part down and, while nothing is
/// cut, the body; a lost arm costs the body 10, a lost leg drops it to a crawl and costs 20, the
/// head kills it, and the body tears off a limb itself as its hit points fall past a half and a
/// fifth. At death every part that is left flies off as its own body, stuck knives are thrown out
/// and the emptied body goes after <see cref="destroyDelay"/> scaled seconds. It never punches; only
/// reaching the player defeats them.
/// </summary>
public class EnemyExplodable : Enemy, IPartDamageOwner
{
    /// <summary>The engine stream of limb choices and burst draws.</summary>
    public const string BurstRandomConcern = "enemy.explodable";

    public const int ArmSeverBodyDamage = 10;
    public const int LegSeverBodyDamage = 20;

    public float legHpMultiplier = 3f;
    public float explosionForceMin = 5f;
    public float explosionForce = 10f;
    public float explosionRadius = 5f;
    public float explosionYOffset = 0.5f;
    public float explosionCenterJitter = 0.35f;
    public float deathDirectionBias = 0.5f;

    /// <summary>Scaled seconds from the burst until the emptied body object is destroyed.</summary>
    public float destroyDelay = 2.5f;

    public float deathHitStop = 0.15f;
    public float deathShake = 2f;

    /// <summary>Sever push given to the parts made from bone names (0 keeps a part's own); the mannequin's limbs weigh kilograms.</summary>
    public float partDismemberForce;

    /// <summary>Extra lift of a severed leg made from a bone name (0 keeps a part's own).</summary>
    public float partDismemberUpBoost;

    private PartDamageHandler[] explParts = [];
    private int bodyMaxHp = 1;

    public Material? DeathMaterial => deathMaterial;

    public Transform OwnerTransform => Transform;

    /// <summary>The parts found at creation, in hierarchy order.</summary>
    public IReadOnlyList<PartDamageHandler> Parts => explParts;

    /// <summary>Body hit points after the difficulty adjustment, at least 1.</summary>
    public int BodyMaxHp => bodyMaxHp;

    public override bool SupportsHeadDecapitation => false;

    public override bool CanEscape => false;

    /// <summary>The part type a bone's name stands for; the first match wins.</summary>
    public static PartType TypeFromName(string name)
    {
        if (name.Contains("Head", StringComparison.Ordinal))
        {
            return PartType.Head;
        }

        if (name.Contains("Torso", StringComparison.Ordinal) || name.Contains("Hips", StringComparison.Ordinal) || name.Contains("Spine", StringComparison.Ordinal))
        {
            return PartType.Torso;
        }

        if (name.Contains("Arm", StringComparison.Ordinal))
        {
            return name.Contains("Upper", StringComparison.Ordinal) ? PartType.UpperArm : PartType.LowerArm;
        }

        if (name.Contains("Leg", StringComparison.Ordinal))
        {
            return name.Contains("Upper", StringComparison.Ordinal) ? PartType.UpperLeg : PartType.LowerLeg;
        }

        return PartType.Torso;
    }

    public override bool TryStartPunch(float distanceToPlayer) => false;

    /// <summary>
    /// Wears the body down by <paramref name="damage"/>; crossing half and a fifth of its hit points
    /// each tears off a limb, and reaching 0 kills. True when the body is dead afterwards.
    /// </summary>
    public virtual bool ApplyBodyDamage(int damage, Vector3 hitDirection)
    {
        if (dead)
        {
            return false;
        }

        var old = hp;
        hp = Math.Max(old - damage, 0);
        var oldRatio = (float)old / bodyMaxHp;
        if (oldRatio > 0.5f && (float)hp / bodyMaxHp <= 0.5f)
        {
            DestroyOneLimb(hitDirection);
        }

        // The first limb may have killed the body; a corpse loses nothing more.
        if (!dead && oldRatio > 0.2f && (float)hp / bodyMaxHp <= 0.2f)
        {
            DestroyOneLimb(hitDirection);
        }

        if (!dead && hp <= 0)
        {
            KillByBody(hitDirection);
        }

        return dead;
    }

    /// <summary>Cuts off the most worn limb, else a random arm, else a random leg; nothing when dead or none is left.</summary>
    public void DestroyOneLimb(Vector3 hitDirection)
    {
        if (dead)
        {
            return;
        }

        PartDamageHandler? worst = null;
        var worstWear = 0f;
        int arms = 0, legs = 0;
        for (var i = 0; i < explParts.Length; i++)
        {
            var part = explParts[i];
            if (!IsLimbCandidate(part))
            {
                continue;
            }

            if (IsArm(part.Type))
            {
                arms++;
            }
            else
            {
                legs++;
            }

            if (part.Hp < part.MaxHp && part.MaxHp > 0)
            {
                var wear = 1f - ((float)part.Hp / part.MaxHp);
                if (worst is null || wear > worstWear)
                {
                    worst = part;
                    worstWear = wear;
                }
            }
        }

        if (worst is not null)
        {
            worst.ForceSever(hitDirection);
            return;
        }

        var arm = arms > 0;
        var pick = Engine.Random.Stream(BurstRandomConcern).Range(0, arm ? arms : legs);
        for (var i = 0; i < explParts.Length; i++)
        {
            var part = explParts[i];
            if (IsLimbCandidate(part) && IsArm(part.Type) == arm && pick-- == 0)
            {
                part.ForceSever(hitDirection);
                return;
            }
        }
    }

    public virtual void OnPartSevered(PartDamageHandler part, Vector3 hitDirection)
    {
        if (dead)
        {
            return;
        }

        // Cut loose from the body it hung on; a forearm that goes with its upper arm stays on it.
        var joints = new List<RagdollJoint>();
        part.GameObject.GetComponents(joints);
        foreach (var joint in joints)
        {
            if (joint.connectedBody is not { } other || other.GetComponentInParent<EnemyExplodable>(includeInactive: true) == this)
            {
                joint.Enabled = false;
            }
        }

        var lower = part.Type switch
        {
            PartType.UpperArm => PartType.LowerArm,
            PartType.UpperLeg => PartType.LowerLeg,
            _ => (PartType?)null,
        };
        if (lower is { } hanging)
        {
            for (var i = 0; i < explParts.Length && !dead; i++)
            {
                var other = explParts[i];
                if (other.IsAlive() && !other.IsSevered && other.Type == hanging && IsBelow(other.Transform, part.Transform))
                {
                    other.ForceSever(hitDirection);
                }
            }
        }

        if (dead)
        {
            return;
        }

        switch (part.Type)
        {
            case PartType.UpperArm:
            case PartType.LowerArm:
                ApplyBodyDamage(ArmSeverBodyDamage, hitDirection);
                break;
            case PartType.UpperLeg:
            case PartType.LowerLeg:
                if (!IsDowned)
                {
                    EnterDownedState();
                }

                ApplyBodyDamage(LegSeverBodyDamage, hitDirection);
                break;
            case PartType.Head:
                hp = 0;
                KillByBody(hitDirection);
                break;
        }
    }

    public void KillByBody(Vector3 hitDirection)
    {
        if (dead)
        {
            return;
        }

        dead = true;
        PerformDeath(Transform.Position, hitDirection, 0f, null);
    }

    protected override void Awake()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            CreatePartsFromNames(Transform.GetChild(i));
        }

        base.Awake();
        bodyMaxHp = Math.Max(hp, 1);
        explParts = GameObject.GetComponentsInChildren<PartDamageHandler>(includeInactive: false).ToArray();
        foreach (var part in explParts)
        {
            part.Init(this);
            if (MathF.Abs(legHpMultiplier - 1f) > 1e-6f && part.Type is PartType.UpperLeg or PartType.LowerLeg)
            {
                part.ScaleMaxHp(legHpMultiplier);
            }
        }
    }

    /// <summary>The burst: every part that is left and every stuck knife fly off; the body goes later.</summary>
    protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        LastKillWasHeadshotDecap = false;
        if (animator is not null)
        {
            animator.Evaluate(0f);
            animator.Enabled = false;
        }

        DarkenRenderers();
        foreach (var skinned in GameObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            skinned.Enabled = false;
        }

        // Bodies and knives are gathered before the parts leave, or the parts would take them along
        // unseen and hang kinematic where the body stood.
        var bodies = new List<Rigidbody>();
        foreach (var body in GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            if (body.GetComponentInParent<Knife>(includeInactive: true) is null)
            {
                bodies.Add(body);
            }
        }

        var knives = new List<Knife>();
        foreach (var knife in GameObject.GetComponentsInChildren<Knife>(includeInactive: false))
        {
            if (knife.IsStuck)
            {
                knives.Add(knife);
            }
        }

        foreach (var collider in GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (collider.GetComponentInParent<Knife>(includeInactive: true) is null)
            {
                collider.IsTrigger = false;
            }
        }

        foreach (var joint in GameObject.GetComponentsInChildren<RagdollJoint>(includeInactive: true))
        {
            joint.Enabled = false;
        }

        var level = GetComponentInParent<Level>(includeInactive: true);
        var dissolve = SelfDissolveCorpse.ShouldDissolve(this);
        foreach (var part in explParts)
        {
            if (!part.IsAlive())
            {
                continue;
            }

            if (!part.IsSevered)
            {
                part.Transform.SetParent(level?.Transform, worldPositionStays: true);
            }

            if (dissolve)
            {
                SelfDissolveCorpse.Attach(part.GameObject, 1.5f, 1f);
            }
        }

        var random = Engine.Random.Stream(BurstRandomConcern);
        var d = MathX.FlatDirectionOr(hitDirection, Transform.Forward);
        foreach (var knife in knives)
        {
            var r = random.InsideUnitSphere;
            knife.Scatter(MathX.SafeNormalize(d + new Vector3(0.5f * r.X, MathF.Abs(0.5f * r.Y), 0.5f * r.Z)) * 14f);
        }

        Burst(bodies, random);

        // Debris now: knives pass what is left of the body instead of cutting it again.
        foreach (var part in explParts)
        {
            if (part.IsAlive())
            {
                part.Init(null);
            }
        }

        TimeManager.Instance.RequestHitStop(deathHitStop);
        CameraShake.Shake(deathShake);
        Sfx.PlayEnemyDeath();
        GameObject.Destroy(GameObject, destroyDelay);
    }

    private void Burst(List<Rigidbody> bodies, RandomSource random)
    {
        var center = Vector3.Zero;
        foreach (var body in bodies)
        {
            center += body.Position;
        }

        center = bodies.Count > 0 ? center / bodies.Count : Transform.Position;
        center += new Vector3(
            random.Range(-explosionCenterJitter, explosionCenterJitter),
            -explosionYOffset,
            random.Range(-explosionCenterJitter, explosionCenterJitter));
        var f = random.Range(explosionForceMin, explosionForce);
        var u = random.InsideUnitSphere;
        var bias = MathX.SafeNormalize(new Vector3(u.X, 0.3f * MathF.Abs(u.Y), u.Z));
        foreach (var body in bodies)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            body.interpolation = RigidbodyInterpolation.Interpolate;
            body.AddExplosionForce(f, center, explosionRadius, 0.5f, ForceMode.Impulse);
            body.AddForce(bias * f * deathDirectionBias, ForceMode.Impulse);
            body.AddTorque(random.InsideUnitSphere * f * 0.5f, ForceMode.Impulse);
        }
    }

    private void CreatePartsFromNames(Transform t)
    {
        var name = t.GameObject.Name;
        if ((name.StartsWith("Part_", StringComparison.Ordinal) || name.Contains("_Part_", StringComparison.Ordinal))
            && t.GameObject.GetComponent<PartDamageHandler>() is null && t.GameObject.GetComponent<Rigidbody>() is not null && t.GameObject.GetComponent<Collider>() is not null)
        {
            var part = t.GameObject.AddComponent<PartDamageHandler>();
            part.Configure(TypeFromName(name), 0);
            if (partDismemberForce > 0f)
            {
                part.dismemberForce = partDismemberForce;
            }

            if (partDismemberUpBoost > 0f)
            {
                part.dismemberUpBoost = partDismemberUpBoost;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            CreatePartsFromNames(t.GetChild(i));
        }
    }

    private bool IsLimbCandidate(PartDamageHandler part)
        => part.IsAlive() && !part.IsSevered && !part.HasDamageRedirects && part.Type is >= PartType.UpperArm and <= PartType.LowerLeg;

    private static bool IsArm(PartType type) => type is PartType.UpperArm or PartType.LowerArm;

    private static bool IsBelow(Transform t, Transform ancestor) => t != ancestor && t.IsChildOf(ancestor);
}
