/*
 * Counts down in unscaled time while the body keeps the material it already wears, then gives the
 * death material to the surviving renderers, trails excepted, and removes only this component, not
 * the body. Attach changes no materials, so the caller must have put the shock look on first.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>Keeps a body killed by lightning in the shock look for a moment, then gives it the death material (real seconds).</summary>
public sealed class ShockDeathBlink : Component, IUpdatable
{
    private Renderer[] rends = [];
    private Material? deathMat;
    private float remaining;

    public float Remaining => remaining;

    public static ShockDeathBlink? Attach(GameObject? go, Renderer[]? bodyRends, Material? death, float duration)
    {
        if (go is null || bodyRends is null || bodyRends.Length == 0 || death is null)
        {
            return null;
        }

        var blink = go.GetComponent<ShockDeathBlink>() ?? go.AddComponent<ShockDeathBlink>();
        blink.rends = bodyRends;
        blink.deathMat = death;
        // Zero or negative durations become 0.05 s; attaching again restarts the countdown on the
        // same component.
        blink.remaining = MathF.Max(duration, 0.05f);
        return blink;
    }

    public void Update()
    {
        remaining -= Engine.Time.UnscaledDeltaTime;
        if (remaining > 0f)
        {
            return;
        }

        for (var i = 0; i < rends.Length; i++)
        {
            if (rends[i].IsAlive() && rends[i] is not TrailRenderer)
            {
                rends[i].SharedMaterial = deathMat;
            }
        }

        GameObject.Destroy(this);
    }
}
