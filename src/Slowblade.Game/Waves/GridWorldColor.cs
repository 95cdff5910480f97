using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Waves;

/// <summary>
/// Colours the lines of every neon grid in the scene with the level's world colour and, on the
/// first level of another world, fades them from the previous world's colour. The last world is
/// remembered for the whole run. Driven by its level each frame on real time.
/// </summary>
public class GridWorldColor : Component
{
    public const string NeonGridShaderName = "Custom/NeonGrid";

    public static readonly int LineColorId = ShaderProperty.PropertyToId("_LineColor");
    public static readonly int BaseColorId = ShaderProperty.PropertyToId("_BaseColor");

    private static readonly Color defaultPrevColor = new(0.327f, 0.447f, 0.745f, 1f);
    private static bool hasPrevColor;
    private static Color prevColor = defaultPrevColor;
    private static int prevWorldId = -1;

    public float fadeDuration = 1.5f;

    private readonly List<Renderer> search = new();
    private Renderer[] gridRenderers = [];
    private MaterialPropertyBlock? propBlock;
    private Color targetColor;
    private Color startColor;
    private float fadeTimer;
    private bool fading;

    public LevelMeta? Meta { get; private set; }

    public bool IsFading => fading;

    /// <summary>The line colour last written to the grids.</summary>
    public Color AppliedColor { get; private set; }

    public IReadOnlyList<Renderer> GridRenderers => gridRenderers;

    public static void ResetStatics()
    {
        hasPrevColor = false;
        prevColor = defaultPrevColor;
        prevWorldId = -1;
    }

    public virtual void Init(LevelMeta? meta)
    {
        Meta = meta;
        propBlock ??= new MaterialPropertyBlock();
        CollectGridRenderers();
        if (!meta.IsAlive())
        {
            return;
        }

        targetColor = meta.gridColor;
        if (hasPrevColor && meta.worldId != prevWorldId)
        {
            startColor = prevColor;
            fadeTimer = 0f;
            fading = true;
            Apply(startColor);
        }
        else
        {
            fading = false;
            Apply(targetColor);
        }

        prevColor = targetColor;
        prevWorldId = meta.worldId;
        hasPrevColor = true;
    }

    public virtual void ManualUpdate(float deltaTime)
    {
        if (!fading)
        {
            return;
        }

        fadeTimer += Engine.Time.UnscaledDeltaTime;
        var t = MathX.Clamp01(fadeTimer / MathF.Max(fadeDuration, 0.0001f));
        var e = 1f - ((1f - t) * (1f - t));
        if (t >= 1f)
        {
            fading = false;
            Apply(targetColor);
            return;
        }

        Apply(Color.Lerp(startColor, targetColor, e));
    }

    // The level being replaced is still in the scene until the end of the frame; it is already
    // marked destroyed, and its renderers must not be kept.
    private void CollectGridRenderers()
    {
        Engine.Scene.FindObjectsOfType(search, includeInactive: true);
        var count = 0;
        for (var i = 0; i < search.Count; i++)
        {
            if (IsLiveGrid(search[i]))
            {
                search[count++] = search[i];
            }
        }

        gridRenderers = new Renderer[count];
        for (var i = 0; i < count; i++)
        {
            gridRenderers[i] = search[i];
        }

        search.Clear();
    }

    private static bool IsLiveGrid(Renderer renderer)
    {
        if (!renderer.IsAlive() || renderer.GameObject.IsDestroyed)
        {
            return false;
        }

        for (var t = renderer.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.IsDestroyed)
            {
                return false;
            }
        }

        var materials = renderer.SharedMaterials;
        for (var m = 0; m < materials.Length; m++)
        {
            if (materials[m] is { } material && material.Shader.Name == NeonGridShaderName)
            {
                return true;
            }
        }

        return false;
    }

    private void Apply(Color color)
    {
        AppliedColor = color;
        var block = propBlock!;
        for (var i = 0; i < gridRenderers.Length; i++)
        {
            var renderer = gridRenderers[i];
            if (!renderer.IsAlive())
            {
                continue;
            }

            renderer.GetPropertyBlock(block);
            block.SetColor(LineColorId, color);
            renderer.SetPropertyBlock(block);
        }
    }
}
