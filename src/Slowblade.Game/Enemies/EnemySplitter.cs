using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Cameras;
using Slowblade.Game.Effects;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Enemies;

/// <summary>
/// An enemy that bursts into its <see cref="children"/> when killed: they are thrown out at
/// <see cref="childSpawnAngles"/> around it, and the knives of the volley that killed it pass
/// through them. It leaves no body behind. Its body is a patchwork of its children's colours
/// (<see cref="pieceColors"/>), so it reads as made of the pieces it breaks into.
/// </summary>
public class EnemySplitter : Enemy
{
    public EnemySplitterChild[]? children;
    public Material? burstParticleMaterial;
    public int burstParticleCount = 30;
    public float burstParticleSpeed = 6f;
    public float burstParticleSize = 0.18f;
    public float burstParticleLifetime = 0.7f;
    public float burstShake = 1.4f;
    public float childExplosionUpSpeed = 4f;
    public float childExplosionHorizontalSpeed = 1.5f;

    /// <summary>Degrees about the vertical, 0 along world +x and 90 along +z (away from a player looking along +z).</summary>
    public float[]? childSpawnAngles = [30f, 90f, 150f];

    public float childSpawnRadius = 0.8f;
    public float childViewClampMargin = 0.6f;

    /// <summary>Colours its body segments take in turn; none keeps the figure's own.</summary>
    public Color[]? pieceColors =
    [
        new(0.95f, 0.3f, 0.85f),
        new(0.35f, 0.9f, 0.95f),
        new(0.98f, 0.8f, 0.25f),
    ];

    private readonly MaterialPropertyBlock pieceBlock = new();

    public override bool CanEscape => false;

    public override bool SupportsHeadDecapitation => false;

    /// <summary>True once it has burst.</summary>
    public bool HasSplit { get; private set; }

    /// <summary>
    /// The angle in degrees child <paramref name="index"/> is thrown at: the listed angles in turn,
    /// or three evenly spread ones (−90, 30, 150, …) when the list is empty.
    /// </summary>
    public float ChildAngle(int index)
        => childSpawnAngles is { Length: > 0 } angles ? angles[index % angles.Length] : (index * 120f) - 90f;

    /// <summary>Releases every child at its angle; each is immune to the volley <paramref name="volleyId"/> (−1 for none).</summary>
    public void SpawnChildren(int volleyId)
    {
        if (children is not { Length: > 0 } list)
        {
            return;
        }

        Sfx.PlaySplitterSplit();
        var level = GetComponentInParent<Level>(includeInactive: true);
        var player = level?.Player;
        var origin = Transform.Position;
        for (var i = 0; i < list.Length; i++)
        {
            var child = list[i];
            if (!child.IsAlive())
            {
                continue;
            }

            var radians = ChildAngle(i) * MathX.Deg2Rad;
            var outward = new Vector3(MathF.Cos(radians), 0f, MathF.Sin(radians));
            var place = origin + (outward * childSpawnRadius) + new Vector3(0f, 0.3f, 0f);
            if (player is not null && player.IsAlive())
            {
                place = ClampPositionToRestView(place, player.Transform.Position, childViewClampMargin);
            }

            child.Transform.SetParent(level?.Transform, worldPositionStays: true);
            child.Transform.SetPositionAndRotation(place, Transform.Rotation);
            child.GameObject.SetActive(true);
            child.OnSpawned(outward * childExplosionHorizontalSpeed, childExplosionUpSpeed, volleyId);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (children is not { Length: > 0 })
        {
            var found = GameObject.GetComponentsInChildren<EnemySplitterChild>(includeInactive: true);
            children = new EnemySplitterChild[found.Count];
            for (var i = 0; i < found.Count; i++)
            {
                children[i] = found[i];
            }
        }

        // Each piece is built now, while the level loads, rather than in the frame of the kill
        // (three figures with their bodies would make that frame hitch), and then hidden: a
        // template that forgets to hide them must not have them walk in beside their parent.
        for (var i = 0; i < children.Length; i++)
        {
            if (children[i].IsAlive())
            {
                children[i].GameObject.SetActive(true);
                children[i].GameObject.SetActive(false);
            }
        }

        burstParticleMaterial ??= EffectMaterials.Get(Engine, EffectMaterials.SplitterBurst);
        PaintPieces();
    }

    protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        LastKillWasHeadshotDecap = false;
        HasSplit = true;
        SpawnChildren(KilledByVolleyId);
        if (burstParticleMaterial is not null)
        {
            BloodParticle.Burst(Transform.Position + new Vector3(0f, 0.6f, 0f), burstParticleCount, burstParticleSpeed, burstParticleMaterial, burstParticleLifetime, burstParticleSize);
        }

        CameraShake.Shake(burstShake);
        GameObject.SetActive(false);
    }

    private void PaintPieces()
    {
        if (pieceColors is not { Length: > 0 } colors)
        {
            return;
        }

        var renderers = CollectBodyRenderers();
        for (var i = 0; i < renderers.Length; i++)
        {
            var color = colors[i % colors.Length];
            renderers[i].GetPropertyBlock(pieceBlock);
            pieceBlock.SetColor(DeathFadeBaseColorId, color);
            pieceBlock.SetColor(DeathFadeColorId, color);
            renderers[i].SetPropertyBlock(pieceBlock);
        }
    }
}
