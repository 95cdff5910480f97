/*
 * Fades renderers from their living colours to their dead ones through property blocks, leaving
 * the materials untouched. Begin is the way in: it adds the component, stores the colours and
 * applies the first blend at once. Update then lowers the blend by unscaled time and destroys the
 * component, not its object, when the blend reaches 0.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>
/// The colour fade of a dying enemy: from <see cref="startBlend"/> of the alive look to the dead
/// look over <see cref="duration"/> real seconds, through each renderer's property block; then it
/// removes itself and the dead colours stay.
/// </summary>
public sealed class DeathColorFade : Component, IUpdatable
{
    private static readonly int baseColorId = ShaderProperty.PropertyToId("_BaseColor");
    private static readonly int colorId = ShaderProperty.PropertyToId("_Color");

    private readonly MaterialPropertyBlock block = new();
    private Renderer[] renderers = [];
    private Color aliveBase;
    private Color aliveColor;
    private Color deadBase;
    private Color deadColor;
    private float duration = 1f;
    private float startBlend;
    private float age;

    /// <summary>
    /// 1 is the alive look and 0 the dead one.
    /// </summary>
    public float Blend { get; private set; }

    public static DeathColorFade? Begin(GameObject? host, Renderer[]? rends, Color aliveBase, Color aliveColor, Color deadBase, Color deadColor, float duration, float startBlend)
    {
        // With no host or nothing to tint no component is added, so callers must expect null.
        if (host is null || rends is null || rends.Length == 0)
        {
            return null;
        }

        var fade = host.AddComponent<DeathColorFade>();
        fade.renderers = rends;
        fade.aliveBase = aliveBase;
        fade.aliveColor = aliveColor;
        fade.deadBase = deadBase;
        fade.deadColor = deadColor;
        fade.duration = MathF.Max(duration, 0.01f);
        fade.startBlend = MathX.Clamp01(startBlend);
        fade.Apply(fade.startBlend);
        return fade;
    }

    public void Update()
    {
        age += Engine.Time.UnscaledDeltaTime;
        var t = MathX.Clamp01(age / duration);
        // The blend falls in a straight line from startBlend: starting at 0.6, it is 0.3 halfway
        // through and 0 at the end.
        Apply(startBlend * (1f - t));
        if (t >= 1f)
        {
            GameObject.Destroy(this);
        }
    }

    private void Apply(float blend)
    {
        var b = MathX.Clamp01(blend);
        Blend = b;
        var baseColor = Color.Lerp(deadBase, aliveBase, b);
        var color = Color.Lerp(deadColor, aliveColor, b);
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            // A renderer can be destroyed during the fade; the others carry on.
            if (!renderer.IsAlive())
            {
                continue;
            }

            // Reading the renderer's block first keeps its other properties, since setting the
            // block replaces what the renderer had.
            renderer.GetPropertyBlock(block);
            block.SetColor(baseColorId, baseColor);
            block.SetColor(colorId, color);
            renderer.SetPropertyBlock(block);
        }
    }
}
