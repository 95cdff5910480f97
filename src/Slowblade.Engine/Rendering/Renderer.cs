using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Something drawn with materials. Only enabled renderers on active objects are drawn; the
/// render list picks them up in <see cref="Hosting.FramePhase.RenderList"/>. The
/// <see cref="Material"/> getter gives this renderer its own copy on first use (destroyed with
/// the renderer); <see cref="SharedMaterial"/> does not copy.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly Material?[] noMaterials = [];
    private Material?[] materials = noMaterials;
    private Material? ownCopy;
    private MaterialPropertyBlock? block;
    internal int registryIndex = -1;

    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>Draw order among transparent renderers of the same queue; higher draws later.</summary>
    public int sortingOrder;

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0)
            {
                materials = new Material?[1];
            }

            materials[0] = value;
        }
    }

    /// <summary>The materials drawn, in order (each draws the whole mesh). The array is this renderer's; assign a new one to change the count.</summary>
    public Material?[] SharedMaterials
    {
        get => materials;
        set => materials = value ?? noMaterials;
    }

    /// <summary>This renderer's own copy of its first material, made on first read.</summary>
    public Material? Material
    {
        get
        {
            if (ownCopy is null && SharedMaterial is { } shared)
            {
                ownCopy = new Material(shared) { Name = shared.Name + " (Instance)" };
                SharedMaterial = ownCopy;
            }

            return ownCopy ?? SharedMaterial;
        }
        set
        {
            ownCopy = null;
            SharedMaterial = value;
        }
    }

    public bool HasPropertyBlock => block is { IsEmpty: false };

    /// <summary>The per-renderer overrides as stored (null when none); read-only use on hot paths.</summary>
    public MaterialPropertyBlock? PropertyBlock => block;

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        if (block is null)
        {
            destination.Clear();
            return;
        }

        destination.Values.CopyFrom(block.Values);
    }

    /// <summary>Copies <paramref name="source"/> into this renderer's overrides; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? source)
    {
        if (source is null)
        {
            block?.Clear();
            return;
        }

        block ??= new MaterialPropertyBlock();
        block.Values.CopyFrom(source.Values);
    }

    /// <summary>
    /// Makes the storage for per-renderer overrides now (empty, so nothing draws differently), for
    /// a renderer whose overrides will first be set in a busy frame.
    /// </summary>
    public void ReservePropertyBlock() => block ??= new MaterialPropertyBlock();

    /// <summary>World-space bounds of what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    public bool IsVisible => IsActiveAndEnabled;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable() => Engine.Rendering.Remove(this);

    protected internal override void OnDestroy()
    {
        ownCopy?.Destroy();
        ownCopy = null;
    }

    protected internal override void OnCopied()
    {
        if (ownCopy is not null)
        {
            ownCopy = null;
            materials = (Material?[])materials.Clone();
        }

        if (block is not null)
        {
            var copy = new MaterialPropertyBlock();
            copy.Values.CopyFrom(block.Values);
            block = copy;
        }
    }
}
