using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Hud;

public partial class DrawEffects
{
    /// <summary>A live flash: its object at the scene root, its start in unscaled seconds, its renderer.</summary>
    public struct SpawnFlashEntry
    {
        public GameObject gameObject;
        public double startTime;
        public SpriteRenderer renderer;
    }

    private static Material? hdrMat;
    private static Sprite? circleSprite;

    private FlashLists? flashLists;

    /// <summary>The running game's live flashes (none with no engine bound).</summary>
    public static IReadOnlyList<SpawnFlashEntry> SpawnFlashes => EngineRuntime.CurrentOrNull is { } engine ? FlashListsOf(engine).Live : [];

    private FlashLists Flashes => flashLists ??= FlashListsOf(Engine);

    public static void ResetStatics()
    {
        EngineRuntime.CurrentOrNull?.Services.Remove<FlashLists>();
        hdrMat = null;
        circleSprite = null;
    }

    /// <summary>Scale and brightness of a flash at <paramref name="t"/> (0–1) of its life.</summary>
    public (float Scale, float Intensity) FlashAt(float t)
    {
        var scale = spawnFlashSize * (1f + (t * spawnFlashGrowthRate));
        var s = Math.Clamp(spawnFlashSustainRatio, 0f, 0.6f);
        var intensity = t < s ? 1f : MathF.Exp(-3f * (t - s) / MathF.Max(1f - s, 0.001f));
        return (scale, intensity);
    }

    /// <summary>
    /// The flash's colour at a brightness: the HDR gain goes into the colour channels only. Scaled
    /// with them, the alpha would saturate and turn the soft disc into a hard opaque one.
    /// </summary>
    public Color FlashColor(float intensity)
    {
        var gain = spawnFlashHdrMultiplier * intensity;
        return new Color(spawnFlashColor.R * gain, spawnFlashColor.G * gain, spawnFlashColor.B * gain, MathX.Clamp01(spawnFlashColor.A * intensity));
    }

    /// <summary>The shared 32 × 32 soft disc, alpha (1 − r²) inside the unit circle.</summary>
    public static Sprite SoftDisc()
    {
        if (circleSprite is not null)
        {
            return circleSprite;
        }

        var texture = new Texture(32, 32, "SoftDisc");
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var dx = (x + 0.5f - 16f) / 16f;
                var dy = (y + 0.5f - 16f) / 16f;
                var r2 = (dx * dx) + (dy * dy);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, r2 <= 1f ? MathF.Floor((1f - r2) * 255f) / 255f : 0f));
            }
        }

        texture.MarkChanged();
        return circleSprite = new Sprite(texture);
    }

    private void SpawnFlash(Vector3 position)
    {
        var renderer = TakeIdleFlash();
        if (renderer is null)
        {
            var go = Engine.Scene.CreateObject("SpawnFlash");
            renderer = go.AddComponent<SpriteRenderer>();
            renderer.sprite = SoftDisc();
            renderer.pixelsPerUnit = 32f;
            renderer.castShadows = false;
            renderer.receiveShadows = false;
            renderer.sortingOrder = 50;
        }

        renderer.SharedMaterial = SharedHdrMaterial();
        var transform = renderer.Transform;
        transform.Position = position;
        transform.Rotation = cam.IsAlive() ? cam.Transform.Rotation : Quaternion.Identity;
        transform.LocalScale = new Vector3(spawnFlashSize);
        renderer.color = FlashColor(1f);
        renderer.GameObject.SetActive(true);
        Flashes.Live.Add(new SpawnFlashEntry { gameObject = renderer.GameObject, startTime = Engine.Time.UnscaledTime, renderer = renderer });
    }

    private SpriteRenderer? TakeIdleFlash()
    {
        for (var i = Flashes.Idle.Count - 1; i >= 0; i--)
        {
            var renderer = Flashes.Idle[i];
            Flashes.Idle.RemoveAt(i);
            if (renderer.IsAlive() && renderer.GameObject.Scene == GameObject.Scene)
            {
                return renderer;
            }
        }

        return null;
    }

    private Material? SharedHdrMaterial()
    {
        var shader = Engine.Rendering.Shaders.Find(HdrShaderName, Shader.LitName);
        if (shader is null)
        {
            return null;
        }

        // One per engine: a material left by an earlier engine of this process names its shaders.
        if (hdrMat is { IsDestroyed: false } && hdrMat.Shader == shader)
        {
            return hdrMat;
        }

        hdrMat = new Material(shader, "SpawnFlash");
        hdrMat.SetColor("_Color", Color.White);
        return hdrMat;
    }

    private void UpdateSpawnFlashes(double now)
    {
        var life = MathF.Max(spawnFlashDuration, 0.01f);
        for (var i = Flashes.Live.Count - 1; i >= 0; i--)
        {
            var entry = Flashes.Live[i];
            if (!entry.gameObject.IsAlive() || !entry.renderer.IsAlive())
            {
                Flashes.Live.RemoveAt(i);
                continue;
            }

            var t = (float)((now - entry.startTime) / life);
            if (t >= 1f)
            {
                entry.gameObject.SetActive(false);
                Flashes.Idle.Add(entry.renderer);
                Flashes.Live.RemoveAt(i);
                continue;
            }

            var (scale, intensity) = FlashAt(t);
            entry.gameObject.Transform.LocalScale = new Vector3(scale);
            entry.renderer.color = FlashColor(intensity);
        }
    }

    private static FlashLists FlashListsOf(GameEngine engine)
    {
        var lists = engine.Services.Get<FlashLists>();
        if (lists is null)
        {
            lists = new FlashLists();
            engine.Services.Set(lists);
        }

        return lists;
    }

    /// <summary>
    /// Flashes outlive the level that placed them and expire on their own, so the engine keeps
    /// them rather than an instance; expired flash objects wait inactive for the next trace, so
    /// placing a knife makes no objects.
    /// </summary>
    private sealed class FlashLists
    {
        public List<SpawnFlashEntry> Live { get; } = new(64);

        public List<SpriteRenderer> Idle { get; } = new(64);
    }
}
