using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>
/// One bright jagged strip between two points. It lives a fixed span of real time, so a bolt
/// drawn under slow motion still flickers out as fast as the eye expects.
/// </summary>
public sealed class LightningBolt : Component, IUpdatable
{
    public const int PointCount = 6;
    public const float Lifetime = 0.12f;
    public const float Jitter = 0.2f;

    private float remaining;

    /// <summary>Real seconds until the strip goes.</summary>
    public float Remaining => remaining;

    public static LightningBolt Create(GameEngine engine, Vector3 from, Vector3 to, Material? material, IRandomSource random)
    {
        var go = engine.Scene.CreateObject("LightningArc");
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.startWidth = 0.12f;
        line.endWidth = 0.02f;
        line.castShadows = false;
        if (material is not null)
        {
            line.SharedMaterial = material;
        }

        line.SetPositionCount(PointCount);
        for (var i = 0; i < PointCount; i++)
        {
            var point = Vector3.Lerp(from, to, i / (float)(PointCount - 1));
            if (i > 0 && i < PointCount - 1)
            {
                point += random.InsideUnitSphere * Jitter;
            }

            line.SetPosition(i, point);
        }

        var bolt = go.AddComponent<LightningBolt>();
        bolt.remaining = Lifetime;
        return bolt;
    }

    public void Update()
    {
        remaining -= Engine.Time.UnscaledDeltaTime;
        if (remaining <= 0f)
        {
            GameObject.Destroy(GameObject);
        }
    }
}
