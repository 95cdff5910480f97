using System.Numerics;
using Raylib_cs;
using Slowblade.Engine.Rendering;

namespace Slowblade.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Bright pass and blur at quarter resolution, then the composite (bloom, tone map, gamma,
    /// saturation) into <paramref name="into"/>, or the window when none, at <paramref name="width"/> ×
    /// <paramref name="height"/>. Render textures are stored bottom-up, so every pass reads with a
    /// negative source height. Texture modes do not nest (ending one returns to the window), so the
    /// target is bound only for the composite, after the bloom passes.
    /// </summary>
    private void PostProcess(PostChain chain, PostProcessSettings settings, float saturation, QualitySettings quality, int width, int height, HdrTarget? into = null)
    {
        var scene = chain.Scene;
        var sceneTexture = scene.Target.Texture;
        var source = new Rectangle(0, 0, scene.Width, -scene.Height);
        if (!HasPostProcessing)
        {
            BeginInto(into);
            Raylib.DrawTexturePro(sceneTexture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            EndInto(into);
            return;
        }

        var glowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var passes = Math.Min(settings.bloomPasses, quality.MaximumBloomPasses);
        var bloomOn = settings.bloom && passes > 0 && settings.bloomIntensity > 0f;
        var bloomTexture = sceneTexture;
        if (bloomOn)
        {
            // Quarter resolution: on a software rasteriser the blur is the frame's largest cost,
            // and neon glow is wide and soft anyway.
            var bw = Math.Max(1, scene.Width / 4);
            var bh = Math.Max(1, scene.Height / 4);
            if (chain.BloomA.Ensure(bw, bh) && chain.BloomB.Ensure(bw, bh))
            {
                var half = new Rectangle(0, 0, bw, bh);
                var threshold = settings.bloomThreshold;
                Raylib.BeginTextureMode(chain.BloomA.Target);
                Raylib.BeginShaderMode(brightPass!.Shader);
                Raylib.SetShaderValue(brightPass.Shader, thresholdLocation, &threshold, ShaderUniformDataType.Float);
                Raylib.DrawTexturePro(sceneTexture, source, half, Vector2.Zero, 0f, Raylib_cs.Color.White);
                Raylib.EndShaderMode();
                Raylib.EndTextureMode();
                var halfSource = new Rectangle(0, 0, bw, -bh);
                for (var i = 0; i < passes; i++)
                {
                    // Each pass spreads wider, so a few passes reach far at half resolution.
                    var spread = 1f + i;
                    BlurInto(chain.BloomB, chain.BloomA.Target.Texture, halfSource, half, new Vector2(spread / bw, 0f));
                    BlurInto(chain.BloomA, chain.BloomB.Target.Texture, halfSource, half, new Vector2(0f, spread / bh));
                }

                bloomTexture = chain.BloomA.Target.Texture;
            }
            else
            {
                bloomOn = false;
            }
        }

        WaitWhenProfiling();
        var compositeStart = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.GlowMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(glowStart, compositeStart).TotalMilliseconds;
        var intensity = bloomOn ? settings.bloomIntensity : 0f;
        var exposure = settings.exposure;
        var toneMap = settings.toneMapping ? 1f : 0f;
        BeginInto(into);
        Raylib.BeginShaderMode(composite!.Shader);
        Raylib.SetShaderValue(composite.Shader, bloomIntensityLocation, &intensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite.Shader, exposureLocation, &exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite.Shader, toneMappingLocation, &toneMap, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite.Shader, saturationLocation, &saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(composite.Shader, bloomTextureLocation, bloomTexture);
        Raylib.DrawTexturePro(sceneTexture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        EndInto(into);
        WaitWhenProfiling();
        stats.CompositeMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(compositeStart).TotalMilliseconds;
    }

    private static void BeginInto(HdrTarget? into)
    {
        if (into is not null)
        {
            Raylib.BeginTextureMode(into.Target);
        }
    }

    private static void EndInto(HdrTarget? into)
    {
        if (into is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    private void BlurInto(HdrTarget target, Texture2D source, Rectangle sourceRect, Rectangle destination, Vector2 direction)
    {
        Raylib.BeginTextureMode(target.Target);
        Raylib.BeginShaderMode(blur!.Shader);
        Raylib.SetShaderValue(blur.Shader, directionLocation, &direction, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(source, sourceRect, destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }
}
