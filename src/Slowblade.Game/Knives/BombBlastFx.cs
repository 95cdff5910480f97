using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Knives;

/// <summary>
/// The flash of a bomb's blast: a glowing ball that swells to about the blast's reach and fades
/// over a few tenths of a scaled second, then removes itself. The embers are the bomb's own.
/// </summary>
public sealed class BombBlastFx : Component, IUpdatable
{
    public float duration = 0.22f;
    public float startRadius = 0.3f;
    public float endRadius = 1.3f;
    public Color color = new(2.6f, 1.1f, 0.3f, 0.55f);

    private static readonly int colorId = ShaderProperty.PropertyToId("_Color");

    private MeshRenderer? ball;
    private MaterialPropertyBlock? block;
    private float elapsed;

    /// <summary>0 at the blast, 1 when the flash is gone.</summary>
    public float Progress => MathX.Clamp01(elapsed / MathF.Max(duration, 0.0001f));

    public void Update()
    {
        if (ball is null)
        {
            Build();
        }

        elapsed += Engine.Time.DeltaTime;
        var t = Progress;
        var eased = 1f - ((1f - t) * (1f - t));
        ball!.Transform.LocalScale = new Vector3(2f * (startRadius + ((endRadius - startRadius) * eased)));
        block!.SetColor(colorId, color.WithAlpha(color.A * (1f - t) * (1f - t)));
        ball.SetPropertyBlock(block);
        if (t >= 1f)
        {
            GameObject.Destroy(GameObject);
        }
    }

    private void Build()
    {
        var go = GameObject.Scene.CreateObject("Flash", Transform);
        ball = go.AddComponent<MeshRenderer>();
        ball.mesh = PrimitiveMeshes.Sphere;
        ball.SharedMaterial = KnifeMaterials.Get(Engine, KnifeMaterials.Explosion);
        ball.castShadows = false;
        ball.receiveShadows = false;
        block = new MaterialPropertyBlock();
        ball.Transform.LocalScale = new Vector3(2f * startRadius);
    }
}
