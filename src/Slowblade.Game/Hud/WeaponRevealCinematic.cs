/*
 * Stages a weapon reveal and plays it as one coroutine. Show builds the stage, render texture and
 * overlay on first use, sets the title and grid colour, then starts Run. Run places the enemy and
 * knives, goes through dissolve, hold, flight, impact and afterglow, and ends in TearDown; it
 * drives the knives and the stage camera itself and switches TimeController between slow and
 * normal. The stage and overlay are reused by later reveals, while knives and enemy last for one
 * run. A completed run leaves the overlay up for the owner to close with HideOverlay.
 */
using System.Collections;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Input;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Routines;
using Slowblade.Engine.Templates;
using Slowblade.Engine.UI;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Hud;

/// <summary>
/// The new-weapon reveal: a small stage far from the level where the weapon's knives form out of a
/// dissolve, hold for a beauty shot and are thrown at a frozen one-hit enemy in slow motion, seen by
/// the stage's own camera into a texture that fills the screen under a gold "… GET!" title. The last
/// frame and the title stay up after the run until <see cref="HideOverlay"/>. All timing is real time.
/// </summary>
public class WeaponRevealCinematic : Component
{
    public const string FontResourcePath = "Fonts/BebasNeue-Regular";

    /// <summary>Layer of everything on the stage; the stage's lights reach only this layer.</summary>
    public const int StageLayer = 30;

    public static readonly Color GoldColor = new(1f, 0.84f, 0.28f, 1f);

    public int sortingOrder = 260;
    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>
    /// Height of the render texture in pixels; Build derives the width from the screen's aspect
    /// ratio.
    /// </summary>
    public int rtSize = 1024;
    /// <summary>
    /// Build takes X and Z from this and puts the stage at height 0, so Y has no effect.
    /// </summary>
    public Vector3 stagePos = new(2000f, 0f, 2000f);
    public float gridScale = 8f;
    public float gridLineIntensity = 2.2f;
    public float fov = 50f;
    /// <summary>
    /// Measured relative to the lead knife's flight in ChaseCamera: Z runs along its velocity, so
    /// -3 is three units behind it, Y is world up and X is the horizontal side axis.
    /// </summary>
    public Vector3 camOffset = new(-0.3f, -0.1f, -3f);
    public float camFollowSmooth = 10f;
    public float throwDistance = 14f;
    public float launchSpeed = 30f;
    public float revealHomingStrength = 28f;
    /// <summary>
    /// The flight step ends once an unstuck knife is this close to the head point, so the strongest
    /// slow motion can begin before contact.
    /// </summary>
    public float impactArmDistance = 1.6f;
    public float knifeStaggerSpeedFalloff = 0.9f;
    public float revealTrailWidthScale = 0.25f;
    /// <summary>
    /// Used for slots outside slotBeautyAngle; the slots in that table take their own angle.
    /// </summary>
    public float beautyViewAngle = 300f;
    public float beautyViewDistance = 2.4f;
    public float beautyViewHeight = 0.1f;
    public float revealDissolveDuration = 0.7f;
    public float launchDelayAfterDissolve = 0.5f;
    public float revealEdgeIntensity = 6f;
    public int revealDissolveCells = 14;
    public float throwSlowScale = 0.35f;
    public float impactSlowScale = 0.05f;
    public float impactSlowHold = 0.5f;
    public float fadeIn = 0.25f;
    public float afterglowHold = 1f;
    /// <summary>
    /// Real seconds from the start of the run, limiting flight and impact. With the defaults,
    /// dissolve and hold use about 1.2 of the 6, leaving about 4.8; the afterglow is not cut by it.
    /// </summary>
    public float maxDuration = 6f;

    private static readonly string[] getNames = ["KNIFE", "MIRROR KNIFE", "SHURIKEN", "BOLT KNIFE", "BOOMERANG", "FIRE KNIFE", "BOMB"];
    /// <summary>
    /// Indexed by weapon slot, as are getNames and slotBeautyAngle; a new slot needs an entry at
    /// the same index in all three.
    /// </summary>
    private static readonly int[] revealKnifeCount = [1, 2, 3, 1, 1, 1, 1];
    private static readonly float[] slotBeautyAngle = [55f, 55f, 300f, 55f, 300f, 55f, 55f];
    private static readonly int lineColorId = ShaderProperty.PropertyToId("_LineColor");

    private readonly List<Knife> knives = new(3);
    /// <summary>
    /// One-element buffer refilled by EnemyList, so passing the targets to the knives every frame
    /// allocates nothing.
    /// </summary>
    private readonly Enemy[] enemyList = new Enemy[1];
    private Canvas? canvas;
    private CanvasGroup? group;
    private bool built;
    private Camera? revealCam;
    private RenderTexture? rt;
    private MeshRenderer? gridRenderer;
    private MaterialPropertyBlock? gridBlock;
    private Material? gridMaterial;
    private Text? label;
    private Transform? stageRoot;
    private Light? keyLight;
    private Light? fillLight;
    private Routine? co;
    private Template? enemyPrefabRef;
    private Enemy? enemy;
    private int curSlot;
    private Color curEdgeColor = Color.White;
    /// <summary>
    /// Becomes true when the afterglow has finished; TearDown reads it to choose between keeping
    /// the last picture and hiding the overlay.
    /// </summary>
    private bool keepOverlayThisRun;

    /// <summary>The steps of a reveal, in order; <see cref="Step.Idle"/> between runs.</summary>
    public enum Step
    {
        Idle,
        Materialise,
        Hold,
        Flight,
        Impact,
        Afterglow,
    }

    public bool IsPlaying { get; protected set; }

    /// <summary>
    /// Holds the slot as passed in, even one outside the tables, and keeps it after the run. It is
    /// -1 until a reveal has been started.
    /// </summary>
    public int ShownSlot { get; private set; } = -1;

    public Step CurrentStep { get; private set; }

    public Canvas? OverlayCanvas => canvas;

    public CanvasGroup? OverlayGroup => group;

    public Camera? RevealCamera => revealCam;

    public Text? Title => label;

    public Light? KeyLight => keyLight;

    public Light? FillLight => fillLight;

    public Transform? Stage => stageRoot;

    public Enemy? StagedEnemy => enemy;

    public IReadOnlyList<Knife> Knives => knives;

    /// <summary>The overlay is up (during a run and after it, until hidden).</summary>
    public bool OverlayShown => canvas.IsAlive() && canvas.GameObject.ActiveSelf;

    /// <summary>The title for a weapon slot: its name and " GET!", or "NEW WEAPON GET!" outside the table.</summary>
    public static string GetLabel(int slot) => slot >= 0 && slot < getNames.Length ? getNames[slot] + " GET!" : "NEW WEAPON GET!";

    /// <summary>Knives staged for a weapon slot: two mirror knives, three shuriken, one of the rest.</summary>
    public static int KnifeCountFor(int slot) => slot >= 0 && slot < revealKnifeCount.Length ? Math.Max(1, revealKnifeCount[slot]) : 1;

    /// <summary>Starts a reveal of weapon <paramref name="slot"/>; without both templates nothing is shown.</summary>
    public virtual void Show(int slot, Template? knifePrefab, Template? enemyPrefab)
    {
        if (knifePrefab is null || enemyPrefab is null)
        {
            return;
        }

        ShownSlot = slot;
        enemyPrefabRef = enemyPrefab;
        // Must come before the lines below, which use the label, grid block and grid renderer it
        // creates.
        Build();
        label!.Content = GetLabel(slot);
        // A slot outside the table borrows the colour of slot 0, although its title is the generic
        // one.
        var slotColor = WeaponSelectHud.GetSlotColor(SlotOrZero(slot));
        gridBlock!.SetColor(lineColorId, slotColor * gridLineIntensity);
        gridRenderer!.SetPropertyBlock(gridBlock);
        // TearDown clears this field, so a non-null value means a run is still under way. It is
        // stopped first because two runs would share the same knives, enemy and camera.
        if (co is not null)
        {
            StopRoutine(co);
            co = null;
        }

        co = StartRoutine(Run(slot, knifePrefab));
    }

    /// <summary>Takes the kept last frame and title off the screen; the stage's lights go dark with it.</summary>
    public virtual void HideOverlay()
    {
        if (group is not null)
        {
            group.Alpha = 0f;
        }

        if (canvas.IsAlive())
        {
            canvas.GameObject.SetActive(false);
        }

        SetLights(false);
        IsPlaying = false;
    }

    protected override void OnDisable()
    {
        // The time scale outlives this component, so being disabled during the throw must not
        // leave the game slowed. The check keeps an idle reveal from resetting a scale that
        // something else has set.
        if (IsPlaying)
        {
            TimeController.SetNormal();
            IsPlaying = false;
        }
    }

    protected override void OnDestroy()
    {
        // The render texture and the grid material are created in Build and owned here, so they
        // are freed by hand. Both are null if no reveal was ever shown.
        rt?.Release();
        rt = null;
        gridMaterial?.Destroy();
    }

    private static int SlotOrZero(int slot) => slot >= 0 && slot < getNames.Length ? slot : 0;

    /// <summary>
    /// Covers the whole hierarchy because the stage lights reach StageLayer alone: a child left on
    /// its template's layer would be unlit by them.
    /// </summary>
    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetLayerRecursively(t.GetChild(i), layer);
        }
    }

    private void Build()
    {
        if (built)
        {
            return;
        }

        built = true;
        var scene = Engine.Scene;
        var app = Engine.Application;
        var height = Math.Max(rtSize, 16);
        // Matches the texture to the screen so the full-screen image is not stretched: on a 1080
        // by 1920 screen, 1024 * 1080 / 1920 gives 576. The floors of 1 and 16 cover a screen
        // height or result of zero.
        var width = Math.Max((int)Math.Round(rtSize * app.ScreenWidth / (double)Math.Max(app.ScreenHeight, 1), MidpointRounding.ToEven), 16);
        rt = new RenderTexture(width, height, "WeaponRevealRT");

        var stage = scene.CreateObject("WeaponRevealStage", Transform);
        // Set as a world position after parenting, so the stage stands at these coordinates
        // wherever its parent is.
        stage.Transform.Position = new Vector3(stagePos.X, 0f, stagePos.Z);
        stage.Layer = StageLayer;
        stageRoot = stage.Transform;

        var camGo = scene.CreateObject("WeaponRevealCam", stageRoot);
        camGo.Layer = StageLayer;
        revealCam = camGo.AddComponent<Camera>();
        revealCam.fieldOfView = fov;
        revealCam.nearClipPlane = 0.05f;
        revealCam.farClipPlane = 200f;
        revealCam.clearFlags = CameraClearFlags.SolidColor;
        revealCam.backgroundColor = Color.Black;
        // The camera draws into the texture and not onto the screen; the RawImage below puts the
        // picture on the overlay.
        revealCam.targetTexture = rt;
        revealCam.depth = 10f;
        // Off between runs, so the stage costs no rendering. Run switches it on and TearDown off.
        camGo.SetActive(false);

        keyLight = MakeLight("WeaponRevealLight", new Vector3(35f, -150f, 0f), 1.8f);
        fillLight = MakeLight("WeaponRevealFill", new Vector3(18f, 180f, 0f), 1.3f);
        SetLights(false);

        var gridGo = scene.CreateObject("WeaponRevealGrid", stageRoot);
        gridGo.Layer = StageLayer;
        gridGo.Transform.LocalScale = new Vector3(gridScale, 1f, gridScale);
        gridRenderer = gridGo.AddComponent<MeshRenderer>();
        gridRenderer.mesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        gridRenderer.castShadows = false;
        // If no shader is found the grid keeps no material from here and the rest of the stage is
        // still built.
        if (Engine.Rendering.Shaders.Find(NeonFloor.ShaderName, Shader.LitName) is { } shader)
        {
            gridMaterial = new Material(shader, "WeaponRevealGrid");
            gridMaterial.SetColor("_BaseColor", new Color(0.012f, 0.012f, 0.03f));
            gridRenderer.SharedMaterial = gridMaterial;
        }

        // Lets Show recolour the grid lines for each weapon without changing the shared material.
        gridBlock = new MaterialPropertyBlock();

        canvas = Engine.UI.CreateCanvas("WeaponRevealCanvas", sortingOrder, referenceResolution, 0.5f, Transform);
        var go = canvas.GameObject;
        group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;

        // The backdrop takes every press while the overlay is up, so nothing reaches the level or
        // the weapon HUD beneath it.
        group.BlocksRaycasts = true;
        var backdrop = Engine.UI.CreateElement("Backdrop", go.Transform);
        backdrop.Stretch();
        var back = backdrop.GameObject.AddComponent<Image>();
        back.Color = Color.Black;
        back.RaycastTarget = true;
        backdrop.GameObject.AddComponent<PressSink>();

        var screen = Engine.UI.CreateElement("ScreenImage", go.Transform);
        screen.Stretch();
        var image = screen.GameObject.AddComponent<RawImage>();
        image.Texture = rt;
        image.RaycastTarget = false;

        var title = Engine.UI.CreateElement("Title", go.Transform);
        title.Place(new Vector2(0.5f, 0.75f), new Vector2(1020f, 240f), Vector2.Zero);
        label = title.GameObject.AddComponent<Text>();
        label.Font = FontResourcePath;
        label.FontSize = 180;
        label.BestFit = true;
        label.MinSize = 60;
        label.MaxSize = 190;
        label.Color = GoldColor;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        var outline = title.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.3f, 0.18f, 0f, 0.9f);
        outline.EffectDistance = new Vector2(3f, -3f);
        go.SetActive(false);
    }

    private Light MakeLight(string name, Vector3 euler, float intensity)
    {
        var go = Engine.Scene.CreateObject(name, stageRoot);
        go.Layer = StageLayer;
        go.Transform.LocalRotation = MathX.Euler(euler);
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = intensity;
        // The mask has one bit per layer, so 1 << 30 selects the stage layer and keeps these
        // lights off the level.
        light.cullingMask = 1 << StageLayer;
        return light;
    }

    private void SetLights(bool on)
    {
        // Tolerates lights that do not exist yet, since HideOverlay may be called before the first
        // reveal has built them.
        if (keyLight.IsAlive())
        {
            keyLight.GameObject.SetActive(on);
        }

        if (fillLight.IsAlive())
        {
            fillLight.GameObject.SetActive(on);
        }
    }

    private IEnumerator Run(int slot, Template knifePrefab)
    {
        IsPlaying = true;
        keepOverlayThisRun = false;
        curSlot = slot;
        // The factor pushes the slot colour beyond the usual 0 to 1 range, making the dissolve
        // edge brighter than the plain colour.
        curEdgeColor = WeaponSelectHud.GetSlotColor(SlotOrZero(slot)) * revealEdgeIntensity;
        var start = Engine.Time.RealTimeSinceStartup;
        try
        {
            // The enemy goes first because the knives are placed and aimed from its head point.
            // That point is taken once and serves the cameras for the whole run, even after the
            // enemy is gone.
            var headPoint = StageEnemy();
            StageKnives(knifePrefab, headPoint);
            canvas!.GameObject.SetActive(true);
            SetLights(true);
            revealCam!.GameObject.SetActive(true);
            // Dissolve and hold play at the normal scale, whatever scale was in force when the
            // reveal began.
            TimeController.SetNormal();

            var lead = LeadKnife();
            // Captured once, so the beauty shot stays put during dissolve and hold. With no usable
            // knife the camera frames the head point instead.
            var leadPos = lead is not null ? lead.Transform.Position : headPoint;
            var leadForward = lead is not null ? lead.Transform.Forward : -Vector3.UnitZ;
            BeautyShot(leadPos, leadForward);

            CurrentStep = Step.Materialise;
            var t = 0f;
            while (t < revealDissolveDuration)
            {
                t += Engine.Time.UnscaledDeltaTime;
                // The overlay fades in during the dissolve: with the default 0.25, t = 0.1 gives
                // alpha 0.4, and it is opaque well before the 0.7 second dissolve ends.
                group!.Alpha = MathX.Clamp01(t / fadeIn);
                // Runs from 1, fully dissolved, down to 0, fully formed; halfway at t = 0.35 it is
                // 0.5.
                var amount = 1f - MathX.Clamp01(t / revealDissolveDuration);
                for (var i = 0; i < knives.Count; i++)
                {
                    if (knives[i].IsAlive())
                    {
                        knives[i].SetRevealDissolve(amount, curEdgeColor, revealDissolveCells);
                    }
                }

                DriveKnives();
                BeautyShot(leadPos, leadForward);
                yield return null;
            }

            group!.Alpha = 1f;
            for (var i = 0; i < knives.Count; i++)
            {
                if (knives[i].IsAlive())
                {
                    knives[i].EndRevealDissolve();
                }
            }

            CurrentStep = Step.Hold;
            t = 0f;
            while (t < launchDelayAfterDissolve)
            {
                t += Engine.Time.UnscaledDeltaTime;
                DriveKnives();
                BeautyShot(leadPos, leadForward);
                yield return null;
            }

            Throw();
            CurrentStep = Step.Flight;
            // Three things end the flight: the enemy's death, a knife coming within the arming
            // distance, or the time limit. The last one catches knives that miss.
            while (Engine.Time.RealTimeSinceStartup - start < maxDuration)
            {
                DriveKnives();
                ChaseCamera(headPoint);
                if (EnemyDead() || NearestUnstuckDistance(headPoint) <= impactArmDistance)
                {
                    // Lets the frame just set up be drawn at the flight's time scale before the
                    // impact slowdown begins.
                    yield return null;
                    break;
                }

                yield return null;
            }

            TimeController.SetSlow(impactSlowScale);
            CurrentStep = Step.Impact;
            t = 0f;
            // Counted in unscaled time, so a scale of 0.05 does not stretch the half second into
            // ten.
            while (t < impactSlowHold && Engine.Time.RealTimeSinceStartup - start < maxDuration)
            {
                t += Engine.Time.UnscaledDeltaTime;
                DriveKnives();
                HoldCamera(headPoint);
                yield return null;
            }

            TimeController.SetNormal();
            CurrentStep = Step.Afterglow;
            t = 0f;
            while (t < afterglowHold)
            {
                t += Engine.Time.UnscaledDeltaTime;
                DriveKnives();
                HoldCamera(headPoint);
                yield return null;
            }

            // Reached when every step has played; a run ending earlier leaves the flag false and
            // TearDown hides the overlay.
            keepOverlayThisRun = true;
        }
        finally
        {
            // In a finally block so that an exception in any step also restores the time scale and
            // clears the stage.
            TearDown();
        }
    }

    /// <summary>
    /// Places the enemy at the stage origin and returns the point to aim at: the centre of its head
    /// collider, or 1.5 units above its origin when it has no such collider or no Enemy component.
    /// </summary>
    private Vector3 StageEnemy()
    {
        var go = Engine.Scene.InstantiateAtLocalPose(enemyPrefabRef!, stageRoot, Vector3.Zero, Quaternion.Identity);
        SetLayerRecursively(go.Transform, StageLayer);
        enemy = go.GetComponent<Enemy>() ?? go.GetComponentInChildren<Enemy>();
        var fallback = go.Transform.Position + (Vector3.UnitY * 1.5f);
        if (enemy is null)
        {
            return fallback;
        }

        // One hit point lets the first hit kill, and the stopped animator keeps the head where the
        // returned point says it is.
        enemy.ForceRevealHp(1);
        enemy.SetAnimatorSpeed(0f);
        var head = enemy.RevealHeadCollider();
        return head is not null ? head.Bounds.Center : fallback;
    }

    private void StageKnives(Template knifePrefab, Vector3 headPoint)
    {
        knives.Clear();
        var n = KnifeCountFor(curSlot);
        // The knives start on the +Z side of the head and therefore fly towards -Z.
        var baseline = headPoint + (Vector3.UnitZ * throwDistance);
        for (var i = 0; i < n; i++)
        {
            // Spreads the knives evenly about the centre line, alternating in height. Three stand
            // at X offsets -0.5, 0 and 0.5 with heights +0.15, -0.15 and +0.15; two stand at -0.25
            // and 0.25.
            var pos = new Vector3(
                baseline.X + ((i - ((n - 1) / 2f)) * 0.5f),
                baseline.Y + (i % 2 == 0 ? 0.15f : -0.15f),
                baseline.Z);
            var go = Engine.Scene.Instantiate(knifePrefab, pos, Quaternion.Identity, stageRoot);
            SetLayerRecursively(go.Transform, StageLayer);
            var knife = go.GetComponent<Knife>();
            // A template without a Knife component leaves nothing staged, so the list can be
            // shorter than n and may be empty; the later steps allow for that.
            if (knife is null)
            {
                GameObject.Destroy(go);
                continue;
            }

            knife.Init(null);
            knife.RaisesHitEvent = false;
            // Each knife is aimed from its own offset position, so their paths converge on the
            // head instead of running parallel.
            var dir = MathX.NormalizeOr(headPoint - pos, -Vector3.UnitZ);
            knife.Place(pos, dir, dir);
            knife.VisualScaleOverride = 1f;
            if (knife.Trail is { } trail)
            {
                if (curSlot == (int)Player.WeaponSlot.Boomerang)
                {
                    trail.Enabled = false;
                }
                else
                {
                    // The widths belong to an instance made for this run, so repeated reveals do
                    // not shrink them further.
                    trail.startWidth *= revealTrailWidthScale;
                    trail.endWidth *= revealTrailWidthScale;
                }
            }

            // The second of the two mirror knives gets the alternative materials, so the pair can
            // be told apart.
            if (curSlot == (int)Player.WeaponSlot.Mirror && i == 1)
            {
                knife.ApplyAltVisual(
                    KnifeMaterials.Get(Engine, KnifeMaterials.Mirror),
                    KnifeMaterials.Get(Engine, KnifeMaterials.MirrorDead),
                    KnifeMaterials.Get(Engine, KnifeMaterials.MirrorDissolve));
            }

            // Starts fully dissolved, matching the first amounts in Run, so a knife is not seen
            // whole before it forms.
            knife.SetRevealDissolve(1f, curEdgeColor, revealDissolveCells);
            knives.Add(knife);
        }
    }

    private void Throw()
    {
        var speed = launchSpeed;
        // Looked up again at launch, since the enemy may have gone since staging. Without a head
        // no homing target is set.
        var head = enemy.IsAlive() ? enemy.RevealHeadCollider() : null;
        IReadOnlyList<Enemy>? targets = EnemyList();
        for (var i = 0; i < knives.Count; i++)
        {
            var knife = knives[i];
            if (!knife.IsAlive())
            {
                continue;
            }

            knife.Launch(speed, targets, 0f);
            if (head is not null)
            {
                knife.SetKillCamTarget(head, revealHomingStrength, 1.2f);
            }

            knife.VisualScaleOverride = 1f;
            // Staggers the arrivals: with the defaults three knives leave at 30, 27 and 24.3. A
            // destroyed knife is skipped before this step and does not slow the next.
            speed *= knifeStaggerSpeedFalloff;
        }

        TimeController.SetSlow(throwSlowScale);
    }

    private IReadOnlyList<Enemy>? EnemyList()
    {
        if (!enemy.IsAlive())
        {
            return null;
        }

        enemyList[0] = enemy;
        return enemyList;
    }

    /// <summary>
    /// A missing enemy counts as dead, so a template without an Enemy component ends the flight
    /// after its first frame.
    /// </summary>
    private bool EnemyDead() => !enemy.IsAlive() || enemy.dead;

    /// <summary>
    /// The first knife still flying, in launch order, so the camera moves on to the next when one
    /// sticks. Once all have stuck it is the first surviving one, and null if none is left.
    /// </summary>
    private Knife? LeadKnife()
    {
        Knife? first = null;
        for (var i = 0; i < knives.Count; i++)
        {
            var knife = knives[i];
            if (!knife.IsAlive())
            {
                continue;
            }

            if (!knife.IsStuck)
            {
                return knife;
            }

            first ??= knife;
        }

        return first;
    }

    private float NearestUnstuckDistance(Vector3 headPoint)
    {
        // Stays at the maximum when no knife is flying, which can never pass the arming test; the
        // flight then ends by death or time limit.
        var best = float.MaxValue;
        for (var i = 0; i < knives.Count; i++)
        {
            if (knives[i].IsAlive() && !knives[i].IsStuck)
            {
                best = MathF.Min(best, Vector3.Distance(knives[i].Transform.Position, headPoint));
            }
        }

        return best;
    }

    private void DriveKnives()
    {
        var camPos = revealCam.IsAlive() ? revealCam.Transform.Position : Vector3.Zero;
        var targets = EnemyList();
        for (var i = 0; i < knives.Count; i++)
        {
            var knife = knives[i];
            // A stuck knife gets no further updates and stays where it hit.
            if (!knife.IsAlive() || knife.IsStuck)
            {
                continue;
            }

            knife.ManualUpdate(camPos, targets);

            // On edge, the spinning shuriken shows its face to the stage camera's side view.
            if (curSlot == (int)Player.WeaponSlot.HomingShuriken && knife.Visual is { } visual)
            {
                // Applied after ManualUpdate, so this is the rotation left on the visual for the
                // frame.
                visual.LocalRotation = MathX.Euler(new Vector3(0f, 0f, 90f));
            }
        }
    }

    /// <summary>
    /// Puts the camera on a circle around p, with the angle turned about world up from the knife's
    /// forward direction: 0 would be straight ahead of it and 180 behind. For a knife facing -Z, 55
    /// degrees and distance 2.4 give an offset of about (-1.97, 0.1, -1.38), a front three-quarter
    /// view.
    /// </summary>
    private void BeautyShot(Vector3 p, Vector3 f)
    {
        if (!revealCam.IsAlive())
        {
            return;
        }

        var angle = curSlot >= 0 && curSlot < slotBeautyAngle.Length ? slotBeautyAngle[curSlot] : beautyViewAngle;
        var d = Vector3.Transform(f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathX.Deg2Rad));
        // A direction too short to normalise is replaced by -Z, so no invalid position reaches the
        // camera.
        d = d.Length() < 0.01f ? -Vector3.UnitZ : Vector3.Normalize(d);
        var cam = revealCam.Transform;
        cam.Position = p + (d * beautyViewDistance) + (Vector3.UnitY * beautyViewHeight);
        cam.Rotation = MathX.LookRotation(MathX.NormalizeOr(p - cam.Position, Vector3.UnitZ));
    }

    private void ChaseCamera(Vector3 headPoint)
    {
        if (!revealCam.IsAlive())
        {
            return;
        }

        var cam = revealCam.Transform;
        // Without a lead knife the target is the camera's own position, so it turns but does not
        // travel.
        var target = cam.Position;
        var lead = LeadKnife();
        if (lead is not null)
        {
            var p = lead.Transform.Position;
            var v = lead.CurrentVelocityDir;
            var side = Vector3.Cross(Vector3.UnitY, v);
            // A knife flying straight up or down has no horizontal side, and normalising the zero
            // vector would give NaN; the sideways offset is dropped instead.
            side = side.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(side);
            target = p + (v * camOffset.Z) + (Vector3.UnitY * camOffset.Y) + (side * camOffset.X);
        }

        // Aims from the position the camera is heading for, not from where it is now, so position
        // and rotation settle together.
        var look = headPoint + new Vector3(0f, 0.05f, 0f) - target;
        look = look.Length() < 0.01f ? cam.Forward : Vector3.Normalize(look);
        // Exponential smoothing that does not depend on frame rate: at 10 and 1/60 second k is
        // about 0.154, and two steps of 1/120 cover the same share. Unscaled time keeps the camera
        // at full speed in slow motion.
        var k = MathX.Clamp01(1f - MathF.Exp(-camFollowSmooth * Engine.Time.UnscaledDeltaTime));
        cam.Position = Vector3.Lerp(cam.Position, target, k);
        cam.Rotation = Quaternion.Slerp(cam.Rotation, MathX.LookRotation(look), k);
    }

    /// <summary>
    /// Turns towards the point but leaves the position alone, so the camera rests where the flight
    /// ended during impact and afterglow.
    /// </summary>
    private void HoldCamera(Vector3 point)
    {
        if (!revealCam.IsAlive())
        {
            return;
        }

        var cam = revealCam.Transform;
        var look = point + new Vector3(0f, 0.05f, 0f) - cam.Position;
        // With the camera practically on the point there is no direction to look in, so the
        // rotation is kept.
        if (look.LengthSquared() < 0.0001f)
        {
            return;
        }

        var k = MathX.Clamp01(1f - MathF.Exp(-camFollowSmooth * Engine.Time.UnscaledDeltaTime));
        cam.Rotation = Quaternion.Slerp(cam.Rotation, MathX.LookRotation(Vector3.Normalize(look)), k);
    }

    private void TearDown()
    {
        TimeController.SetNormal();
        if (revealCam.IsAlive())
        {
            // Once the camera is off, nothing more is drawn into the texture, so it holds the last
            // frame for the overlay that stays up.
            revealCam.GameObject.SetActive(false);
        }

        if (!keepOverlayThisRun)
        {
            if (canvas.IsAlive())
            {
                canvas.GameObject.SetActive(false);
            }

            SetLights(false);
        }

        knives.Clear();
        // Drops the reference so the buffer does not keep the finished run's enemy reachable.
        enemyList[0] = null!;
        if (enemy.IsAlive())
        {
            GameObject.Destroy(enemy.GameObject);
        }

        enemy = null;
        if (stageRoot is not null)
        {
            // Goes backwards so that a child leaving the list cannot shift the ones still to be
            // visited.
            for (var i = stageRoot.ChildCount - 1; i >= 0; i--)
            {
                var child = stageRoot.GetChild(i).GameObject;
                // The camera, lights and grid are children of the stage too and must survive for
                // the next reveal, so knives, enemies and a severed head are picked out by
                // component or name.
                if (child.GetComponent<Knife>() is not null || child.GetComponent<Enemy>() is not null || child.Name == "SeveredHead")
                {
                    GameObject.Destroy(child);
                }
            }
        }

        CurrentStep = Step.Idle;
        IsPlaying = false;
        co = null;
    }

    /// <summary>Ends a press on the backdrop, so it does not travel up to the scene controller that owns this overlay.</summary>
    private sealed class PressSink : Component, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEventData eventData)
        {
        }

        public void OnPointerUp(PointerEventData eventData)
        {
        }
    }
}
