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

namespace Slowblade.Game.Gimmicks;

/// <summary>
/// A plank or bridge that knives aimed at it break: each hit sticks the knife in and darkens the
/// wood, and at <see cref="maxHits"/> it falls apart into three pieces, taking along whatever stuck
/// in it or rested in it. Its rope can break it at once. The plank is a unit cube scaled by its own
/// transform; without a renderer of its own it makes one.
/// </summary>
public class BreakablePlatform : Component, ITriggerHandler
{
    public int maxHits = 4;
    public Color intactColor = new(1f, 1f, 1f, 1f);
    public Color damagedColor = new(0.45f, 0.2f, 0.08f, 1f);
    public int hitBurstCount = 10;
    public float hitBurstSpeed = 5f;
    public float hitBurstLifetime = 0.4f;
    public float hitBurstSize = 0.12f;
    public float breakTorque = 2.5f;

    /// <summary>How far below the plank an enemy that stood on it has fallen when the fall kills it.</summary>
    public float fallDeathDepth = 3f;
    public float fallSinkSpeed = 6f;
    public Material? neonMaterial;
    public Renderer[]? extraNeonRenderers;

    /// <summary>Seconds a fallen piece lasts, with whatever it carries.</summary>
    public const float FragmentLifetime = 6f;

    private static readonly int baseColorId = ShaderProperty.PropertyToId("_BaseColor");
    private static readonly int colorId = ShaderProperty.PropertyToId("_Color");

    private readonly HashSet<int> processedKnives = [];
    private readonly MaterialPropertyBlock propBlock = new();
    private Renderer[] renderers = [];
    private Color baseColor = new(1f, 1f, 1f, 1f);
    private Material? burstMaterial;
    private Material? ownMaterial;
    private int hits;

    /// <summary>Raised once, when the plank breaks.</summary>
    public event Action? OnBroken;

    /// <summary>1 draws bridges with neon edges (set at start-up).</summary>
    public static int GlobalBridgeNeonMode
    {
        get => GameStatics.Read.bridgeNeonMode;
        set => GameStatics.Current.bridgeNeonMode = value;
    }

    public bool IsBroken { get; private set; }

    /// <summary>The volley whose knives broke the plank, −1 until then or when none did.</summary>
    public int BrokenByVolleyId { get; private set; } = -1;

    public Collider? PlankCollider { get; private set; }

    public int Hits => hits;

    /// <summary>The top of the plank's first renderer, or the plank's own height without one.</summary>
    public float WalkableSurfaceY()
    {
        if (renderers.Length > 0 && renderers[0].IsAlive())
        {
            var bounds = renderers[0].Bounds;
            return bounds.Center.Y + bounds.Extents.Y;
        }

        return Transform.Position.Y;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsAlive() && other.GetComponentInParent<Knife>(includeInactive: true) is { } knife)
        {
            OnKnifeHit(knife);
        }
    }

    /// <summary>
    /// A knife aimed at a gimmick touched the plank: counted once per knife, stuck in (a returning
    /// knife counts and flies on), and at the last hit the plank breaks. False when ignored.
    /// </summary>
    public bool OnKnifeHit(Knife knife)
    {
        if (IsBroken || !knife.IsLaunched || knife.IsStuck || !knife.GimmickAimLocked || !processedKnives.Add(knife.InstanceId))
        {
            return false;
        }

        hits++;
        var p = PlankCollider.IsAlive() ? PlankCollider.ClosestPoint(knife.Transform.Position) : Transform.Position;
        if (!knife.ReturnsToPlayer)
        {
            knife.StickToShield(p, Transform);
        }

        if (burstMaterial is not null)
        {
            BloodParticle.Burst(p, hitBurstCount, hitBurstSpeed, burstMaterial, hitBurstLifetime, hitBurstSize);
        }

        if (Sfx.HasInstance)
        {
            Sfx.PlayHit();
        }

        ApplyDamageTint();
        if (hits >= maxHits)
        {
            Break(knife.VolleyId);
        }

        return true;
    }

    /// <summary>
    /// Falls apart into three pieces, once; what is stuck in or rests in the plank goes with the
    /// nearest, and enemies standing on it fall to their death, counted to <paramref name="volleyId"/>
    /// when a knife's volley broke it.
    /// </summary>
    public void Break(int volleyId = -1)
    {
        if (IsBroken)
        {
            return;
        }

        IsBroken = true;
        BrokenByVolleyId = volleyId;
        OnBroken?.Invoke();
        var scale = Transform.LocalScale;
        var length = scale.Z;
        var forward = Transform.Forward;
        var material = renderers.Length > 0 ? renderers[0].SharedMaterial : null;
        var parent = Transform.Parent;
        Span<Vector3> centres = stackalloc Vector3[3];
        var fragments = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            var go = Engine.Scene.CreateObject("PlankFragment", parent);
            var t = go.Transform;
            t.SetPositionAndRotation(Transform.Position + (forward * length * (((i + 0.5f) / 3f) - 0.5f)), Transform.Rotation);
            t.LocalScale = new Vector3(scale.X, scale.Y, length / 3f * 0.92f);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = PrimitiveMeshes.Cube;
            renderer.SharedMaterial = material;
            var block = new MaterialPropertyBlock();
            block.SetColor(baseColorId, damagedColor);
            block.SetColor(colorId, damagedColor);
            renderer.SetPropertyBlock(block);
            go.AddComponent<BoxCollider>();
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = false;
            body.UseGravity = true;
            body.AddTorque(new Vector3(((0.5f * i) + 0.5f) * breakTorque, 0f, breakTorque * (i - 1) * 0.4f), ForceMode.VelocityChange);
            fragments[i] = t;
            centres[i] = t.Position;

            // Pieces that fall into a chasm with no bottom must not fall for ever.
            GameObject.Destroy(go, FragmentLifetime);
        }

        for (var c = Transform.ChildCount - 1; c >= 0; c--)
        {
            var child = Transform.GetChild(c);
            var nearest = 0;
            for (var i = 1; i < 3; i++)
            {
                if (Vector3.DistanceSquared(child.Position, centres[i]) < Vector3.DistanceSquared(child.Position, centres[nearest]))
                {
                    nearest = i;
                }
            }

            child.SetParent(fragments[nearest], worldPositionStays: true);
        }

        DropStandingEnemies(volleyId);
        GameObject.SetActive(false);
        if (Sfx.HasInstance)
        {
            Sfx.PlayBomberDeath();
        }

        CameraShake.Shake(1.2f);
    }

    // Enemies are not children of what they stand on: those over the plank's top fall to their death.
    private void DropStandingEnemies(int volleyId)
    {
        var level = GetComponentInParent<Level>(includeInactive: true);
        if (level is null)
        {
            return;
        }

        var top = WalkableSurfaceY();
        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!enemy.IsAlive() || enemy.dead || !enemy.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var position = enemy.Transform.Position;
            var local = Transform.InverseTransformPoint(position);
            if (MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Z) <= 0.5f && MathF.Abs(position.Y - top) <= 0.5f)
            {
                enemy.BeginPitFall(top - fallDeathDepth, fallSinkSpeed, 0f, volleyId);
            }
        }
    }

    protected override void Awake()
    {
        PlankCollider = GetComponent<Collider>();
        renderers = [.. GameObject.GetComponentsInChildren<Renderer>(includeInactive: true)];
        if (renderers.Length == 0)
        {
            renderers = [BuildOwnMesh()];
        }

        if (GlobalBridgeNeonMode == 1 && neonMaterial is not null)
        {
            foreach (var renderer in renderers)
            {
                renderer.SharedMaterial = neonMaterial;
            }

            foreach (var renderer in extraNeonRenderers ?? [])
            {
                if (renderer.IsAlive())
                {
                    renderer.SharedMaterial = neonMaterial;
                }
            }
        }

        var first = renderers[0].SharedMaterial;
        baseColor = first is not null && first.HasProperty(baseColorId) ? first.GetColor(baseColorId) : intactColor;
        ApplyDamageTint();
        if (first is not null)
        {
            burstMaterial = new Material(first);
            if (burstMaterial.HasProperty(baseColorId))
            {
                burstMaterial.SetColor(baseColorId, damagedColor);
            }

            if (burstMaterial.HasProperty(colorId))
            {
                burstMaterial.SetColor(colorId, damagedColor);
            }
        }
    }

    protected override void OnDestroy()
    {
        burstMaterial?.Destroy();
        ownMaterial?.Destroy();
    }

    private Renderer BuildOwnMesh()
    {
        var renderer = GameObject.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Cube;
        if (Engine.Rendering.Shaders.Find("Custom/NeonRim", Shader.LitName) is { } shader)
        {
            ownMaterial = new Material(shader, GameObject.Name) { Color = intactColor };
            ownMaterial.SetColor("_BaseColor", intactColor);
            ownMaterial.SetColor("_RimColor", intactColor * 1.4f);
            ownMaterial.SetFloat("_RimIntensity", 0.6f);
            renderer.SharedMaterial = ownMaterial;
        }

        return renderer;
    }

    private void ApplyDamageTint()
    {
        var t = Math.Clamp(hits / (float)Math.Max(maxHits, 1), 0f, 1f);
        var color = Color.Lerp(baseColor, damagedColor, t);
        foreach (var renderer in renderers)
        {
            if (!renderer.IsAlive())
            {
                continue;
            }

            renderer.GetPropertyBlock(propBlock);
            propBlock.SetColor(baseColorId, color);
            propBlock.SetColor(colorId, color);
            renderer.SetPropertyBlock(propBlock);
        }
    }
}
