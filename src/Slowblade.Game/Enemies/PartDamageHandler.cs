using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Difficulty;
using Slowblade.Game.Effects;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Enemies;

/// <summary>
/// A severable body part on a bone with its own small pool of hit points. When they run out the
/// part leaves the skeleton as a free body flung by an impulse of its kind, sprays sparks, takes
/// the owner's death material and tells its owner. Damage may be redirected to other parts; a
/// redirect cycle is absorbed with a warning instead of recursing.
/// </summary>
public sealed class PartDamageHandler : Component
{
    // Enough for any real chain of redirects; deeper means a cycle.
    private const int MaxRedirectDepth = 16;

    /// <summary>The engine stream of severing impulses and tumbles.</summary>
    public const string SeverRandomConcern = "enemy.sever";

    public PartType partType;
    public int maxHp = 2;
    public float dismemberForce = 0.05f;
    public float dismemberUpBoost = 0.0075f;
    public float severedExtraGravity = 1.5f;
    public int severedParticleCount = 8;
    public float severedParticleSpeed = 3f;
    public float severedParticleSize = 0.08f;
    public float severedParticleLifetime = 0.6f;
    public PartDamageHandler[]? damageRedirects;

    [NonSerialized]
    public int hp;

    [NonSerialized]
    public bool severed;

    // The part's hit points before the difficulty adjustment and its owner's scaling: a copy of a
    // live enemy carries it, so the copy is adjusted and scaled from the same base once.
    [Configured]
    private int baseMaxHp = -1;
    private Rigidbody? rb;
    private Collider? col;

    public PartType Type => partType;

    public bool IsSevered => severed;

    public int Hp => hp;

    public int MaxHp => maxHp;

    public bool HasDamageRedirects => damageRedirects is { Length: > 0 };

    public IPartDamageOwner? Owner { get; private set; }

    public Transform? OriginalBone { get; private set; }

    public Collider? Collider => col;

    public void Init(IPartDamageOwner? owner) => Owner = owner;

    public void Configure(PartType type, int hpOverride)
    {
        partType = type;
        if (hpOverride > 0)
        {
            baseMaxHp = hpOverride;
            maxHp = hpOverride;
            hp = hpOverride;
        }
    }

    public void ScaleMaxHp(float multiplier)
    {
        maxHp = Math.Max(1, (int)MathF.Round(maxHp * multiplier, MidpointRounding.ToEven));
        hp = maxHp;
    }

    /// <summary>True exactly when this call severed a part (this one or a redirect target). <paramref name="force"/> changes nothing.</summary>
    public bool TakeDamage(int damage, Vector3 hitDirection, float force) => TakeDamage(damage, hitDirection, 0);

    public void ForceSever(Vector3 hitDirection)
    {
        if (!severed)
        {
            Sever(hitDirection);
        }
    }

    protected override void Awake()
    {
        if (baseMaxHp < 0)
        {
            baseMaxHp = maxHp;
        }

        maxHp = DifficultyAdjuster.AdjustHp(baseMaxHp);
        hp = maxHp;
        rb = GetComponent<Rigidbody>();
        col = GetComponent<Collider>();
        OriginalBone = Transform.Parent;
    }

    private bool TakeDamage(int damage, Vector3 hitDirection, int depth)
    {
        if (HasDamageRedirects)
        {
            if (depth >= MaxRedirectDepth)
            {
                Engine.Log.Warning("Part damage redirects of " + GameObject.Name + " form a cycle; the hit is absorbed.");
                return false;
            }

            foreach (var target in damageRedirects!)
            {
                if (target.IsAlive() && !target.severed)
                {
                    return target.TakeDamage(damage, hitDirection, depth + 1);
                }
            }

            return false;
        }

        if (severed || partType == PartType.Torso)
        {
            return false;
        }

        hp -= damage;
        if (hp >= 1)
        {
            return false;
        }

        Sever(hitDirection);
        return true;
    }

    private void Sever(Vector3 hitDirection)
    {
        severed = true;
        var level = GetComponentInParent<Level>(includeInactive: true);
        Transform.SetParent(level?.Transform, worldPositionStays: true);
        foreach (var collider in GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (collider.GameObject == GameObject)
            {
                collider.IsTrigger = false;
            }
        }

        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            if (severedExtraGravity > 0.001f)
            {
                var constant = GetComponent<ConstantForce>() ?? GameObject.AddComponent<ConstantForce>();
                constant.force = new Vector3(0f, -9.81f, 0f) * rb.Mass * severedExtraGravity;
            }

            rb.AddForce(SeverImpulse(hitDirection), ForceMode.Impulse);
            rb.AddTorque(SeverRandom.InsideUnitSphere * dismemberForce * 0.5f, ForceMode.Impulse);
        }

        BloodParticle.Burst(Transform.Position, severedParticleCount, severedParticleSpeed, EffectMaterials.Get(Engine, EffectMaterials.SeveredParts), severedParticleLifetime, severedParticleSize);
        if (Owner is null)
        {
            return;
        }

        if (Owner.DeathMaterial is { } death)
        {
            foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.SharedMaterial = death;
            }
        }

        Owner.OnPartSevered(this, hitDirection);
    }

    /// <summary>The impulse a severed part of this kind gets, for <paramref name="hitDirection"/>.</summary>
    public Vector3 SeverImpulse(Vector3 hitDirection)
    {
        var f = dismemberForce;
        var u = dismemberUpBoost;
        switch (partType)
        {
            case PartType.Head:
                return Vector3.UnitY * f * 1.5f;
            case PartType.UpperArm:
            case PartType.LowerArm:
                var c = SeverRandom.InsideUnitCircle;
                return new Vector3(c.X * f * 0.15f, f * 0.3f, c.Y * f * 0.15f);
            case PartType.UpperLeg:
            case PartType.LowerLeg:
                var x = Transform.Position.X;
                var side = Owner is not null ? (x >= Owner.OwnerTransform.Position.X ? 1f : -1f) : (x >= 0f ? 1f : -1f);
                var direction = Vector3.Normalize(new Vector3(0.8f * side, 0.3f, SeverRandom.Range(-0.2f, 0.2f)));
                return (direction * f) + (Vector3.UnitY * u);
            default:
                var along = MathX.NormalizeOr(hitDirection, Vector3.Zero, 1e-8f);
                return (along * f) + (Vector3.UnitY * u);
        }
    }

    private RandomSource SeverRandom => Engine.Random.Stream(SeverRandomConcern);
}
