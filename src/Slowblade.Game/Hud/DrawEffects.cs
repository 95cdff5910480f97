using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;

namespace Slowblade.Game.Hud;

/// <summary>
/// The effects of the player's trace: a glowing trail under the finger, a flash where each knife
/// is placed, a "DRAW!" label during bullet time and a hint text until the first trace. Part of
/// the player rig; driven by the player each frame, whatever its input state, on real time.
/// </summary>
public partial class DrawEffects : Component
{
    public const string HdrShaderName = "Custom/HDRUnlit";
    public const string HintText = "☝ なぞってナイフを配置！";

    public bool enableTrail = true;
    public Color trailColor = new(0.47f, 0.39f, 1f, 0.8f);
    public float trailWidth = 0.08f;
    public float trailFadeTime = 0.3f;
    public bool enableTutorial = true;
    public float tutorialFadeAfter = 3f;
    public bool enableSpawnEffect = true;
    public Color spawnFlashColor = new(0.3f, 1.2f, 4f, 1f);
    /// <summary>
    /// World units across at the start. Knives hang 2 units in front of the camera, where a flash
    /// of 1.5 units growing sixfold covers the whole screen after every knife; a tenth of that
    /// reads as a burst at the knife.
    /// </summary>
    public float spawnFlashSize = 0.12f;
    public float spawnFlashDuration = 0.45f;
    /// <summary>Brightness factor; at 8 the bloom of a trace's flashes merges into one white cloud over the knives.</summary>
    public float spawnFlashHdrMultiplier = 2f;
    public float spawnFlashGrowthRate = 5f;
    public float spawnFlashSustainRatio = 0.25f;
    public bool enableDrawUI = true;
    public string drawText = "DRAW!";
    public int drawFontSize = 48;
    public Color drawTextColor = new(1f, 1f, 1f, 0.7f);

    private Camera? cam;
    private bool initialized;
    private bool tutorialShown;
    private TrailRenderer? trailRenderer;
    private Material? trailMaterial;
    private Transform? trailCursor;
    private bool trailWasDown;
    private bool traced;
    private GameObject? tutorialCanvas;
    private CanvasGroup? tutorialGroup;
    private float tutorialTimer;
    private GameObject? drawCanvas;
    private Text? drawLabel;
    private CanvasGroup? drawGroup;

    public int UpdateCount { get; private set; }

    public int SpawnedCount { get; private set; }

    public TrailRenderer? Trail => trailRenderer;

    public Transform? TrailCursor => trailCursor;

    /// <summary>Alpha of the "DRAW!" label group.</summary>
    public float DrawLabelAlpha => drawGroup?.Alpha ?? 0f;

    public Text? DrawLabel => drawLabel;

    /// <summary>The hint is on screen (it goes for good a few seconds after the first trace).</summary>
    public bool HintVisible => tutorialCanvas.IsAlive() && !tutorialShown;

    public float HintAlpha => tutorialGroup?.Alpha ?? 0f;

    public virtual void Init(Camera? cam)
    {
        this.cam = cam;
        initialized = true;
        if (enableTrail && !trailRenderer.IsAlive())
        {
            BuildTrail();
        }

        if (enableTutorial && !tutorialShown && !tutorialCanvas.IsAlive())
        {
            BuildHint();
        }

        if (enableDrawUI && !drawCanvas.IsAlive())
        {
            BuildDrawLabel();
        }
    }

    /// <summary>Every frame, whatever the player's input state, so nothing freezes during the kill cam.</summary>
    public virtual void ManualUpdate(bool pointerDown, Vector2 normalizedPointer, bool inBulletTime)
    {
        UpdateCount++;
        if (!initialized)
        {
            return;
        }

        var unscaled = Engine.Time.UnscaledDeltaTime;
        UpdateTrail(pointerDown, normalizedPointer);
        UpdateHint(pointerDown, unscaled);
        UpdateSpawnFlashes(Engine.Time.UnscaledTime);
        if (drawGroup is not null)
        {
            drawGroup.Alpha = MathX.MoveTowards(drawGroup.Alpha, inBulletTime ? 1f : 0f, 8f * unscaled);
        }
    }

    /// <summary>A knife was placed by the trace at <paramref name="worldPosition"/>.</summary>
    public virtual void OnKnifeSpawned(Vector3 worldPosition)
    {
        SpawnedCount++;
        if (enableSpawnEffect && initialized)
        {
            SpawnFlash(worldPosition);
        }
    }

    protected override void OnDestroy()
    {
        // The trail's material was made for this instance; the shared flash material lives on.
        trailMaterial?.Destroy();
        trailMaterial = null;
        if (tutorialCanvas.IsAlive())
        {
            GameObject.Destroy(tutorialCanvas);
        }

        if (drawCanvas.IsAlive())
        {
            GameObject.Destroy(drawCanvas);
        }
    }

    private void BuildTrail()
    {
        var go = Engine.Scene.CreateObject("DrawTrailCursor", Transform);
        trailCursor = go.Transform;
        var shader = Engine.Rendering.Shaders.Find(HdrShaderName, Shader.LitName);
        if (shader is not null)
        {
            trailMaterial = new Material(shader, "DrawTrail");
            trailMaterial.SetColor("_Color", Color.White);
        }

        trailRenderer = go.AddComponent<TrailRenderer>();
        trailRenderer.SharedMaterial = trailMaterial;
        trailRenderer.time = trailFadeTime;
        trailRenderer.startWidth = trailWidth;
        trailRenderer.endWidth = trailWidth * 0.3f;
        trailRenderer.minVertexDistance = 0.03f;
        trailRenderer.castShadows = false;
        trailRenderer.receiveShadows = false;

        // Bright at the finger, fading toward the oldest point, so the line reads as drawn by it.
        var hdr = trailColor * 4f;
        trailRenderer.startColor = hdr with { A = 1f };
        trailRenderer.endColor = hdr with { A = 0f };
        trailRenderer.emitting = false;
    }

    private void BuildHint()
    {
        var canvas = Engine.UI.CreateCanvas("TutorialCanvas", 200, CanvasScaler.DefaultReferenceResolution, 0.5f, Transform);
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        tutorialCanvas = canvas.GameObject;
        tutorialGroup = tutorialCanvas.AddComponent<CanvasGroup>();
        tutorialGroup.BlocksRaycasts = false;
        var hint = HudCanvas.MakeText(Engine, canvas.Transform, "TutorialText", null, HintText, 36, Color.White, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(500f, 80f));
        AddShadowOutline(hint);
        tutorialTimer = 0f;
    }

    private void BuildDrawLabel()
    {
        var canvas = Engine.UI.CreateCanvas("DrawUICanvas", 150, CanvasScaler.DefaultReferenceResolution, 0.5f, Transform);
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        drawCanvas = canvas.GameObject;
        drawGroup = drawCanvas.AddComponent<CanvasGroup>();
        drawGroup.Alpha = 0f;
        drawGroup.BlocksRaycasts = false;
        drawLabel = HudCanvas.MakeText(Engine, canvas.Transform, "DrawText", null, drawText, drawFontSize, drawTextColor, new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(400f, 80f));
        AddShadowOutline(drawLabel);
    }

    // Thin white strokes over the bright grid need a dark edge to stay readable.
    private static void AddShadowOutline(Text text)
    {
        var outline = text.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 0.05f, 0.75f);
        outline.EffectDistance = new Vector2(2f, -2f);
    }

    private void UpdateTrail(bool held, Vector2 pointer)
    {
        if (trailRenderer is null || trailCursor is null)
        {
            return;
        }

        if (!held || !cam.IsAlive())
        {
            trailRenderer.emitting = false;
            trailWasDown = false;
            return;
        }

        // Trails age on game time; the glow under the finger should last its own time in real
        // seconds, or it would linger six times as long in slow motion and drift off the trace
        // as the camera pans.
        trailRenderer.time = trailFadeTime * MathF.Max(Engine.Time.TimeScale, 0.0001f);
        var app = Engine.Application;
        var screen = pointer * Math.Max(1, Math.Min(app.ScreenWidth, app.ScreenHeight));
        var (origin, direction) = cam.ScreenPointToRay(screen);
        var point = origin + (direction * 2f);
        if (!trailWasDown)
        {
            // A new trace starts where the finger lands, not with a streak from the last one.
            trailRenderer.emitting = false;
            trailRenderer.Clear();
            trailCursor.Position = point;
            trailWasDown = true;
            traced = true;
            return;
        }

        trailCursor.Position = point;
        trailRenderer.emitting = true;
    }

    private void UpdateHint(bool held, float unscaled)
    {
        if (tutorialShown || tutorialGroup is null)
        {
            return;
        }

        if (held)
        {
            traced = true;
            tutorialTimer = tutorialFadeAfter;
        }
        else if (tutorialTimer > 0f)
        {
            tutorialTimer -= unscaled;
            if (tutorialTimer <= 0f)
            {
                tutorialShown = true;
                if (tutorialCanvas.IsAlive())
                {
                    GameObject.Destroy(tutorialCanvas);
                }

                tutorialCanvas = null;
                tutorialGroup = null;
                return;
            }
        }

        tutorialGroup.Alpha = !traced
            ? 0.6f + (0.4f * MathF.Sin(3f * (float)Engine.Time.UnscaledTime))
            : MathX.Clamp01(tutorialTimer);
    }
}
