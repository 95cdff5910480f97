using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Enemies;

/// <summary>
/// An enemy that warps between side lanes on its way in, only to spots the level camera shows,
/// and shrugs off bullet time (moving at <see cref="slowResistRatio"/> of real time, glitching)
/// until it is first hit; then it slows like everything else, keeps its line and stops warping.
/// Its glowing trail greys out at that first hit. Every countdown it keeps runs on the real length
/// of the physics step, so the same real second covers the same ground at any frame rate.
/// </summary>
public class EnemyScout : Enemy
{
    public const float AutoFaceAnchorSmooth = 2.5f;

    /// <summary>The stream the lane shuffles and jitters draw from.</summary>
    public const string LaneRandomConcern = "enemy.scout";

    public static readonly int GlitchEnabledId = ShaderProperty.PropertyToId("_GlitchEnabled");
    public static readonly int NoiseIntensityId = ShaderProperty.PropertyToId("_NoiseIntensity");

    /// <summary>The shader the body is redrawn with so it can glitch; the body keeps its colours.</summary>
    public const string GlitchShaderName = "Custom/Glitch";

    public float slowResistRatio = 0.7f;
    public float slowDetectThreshold = 0.99f;

    /// <summary>Real seconds between lane warps.</summary>
    public float laneChangeInterval = 0.7f;

    public float warpDisableDistance = 4f;
    public float laneMaxOffset = 2f;
    public int laneCount = 3;
    public float laneIntervalJitter = 0.2f;
    public float laneOffsetJitter = 0.6f;
    public TrailRenderer? trail;
    public Color trailColorActive = new(0.3f, 1f, 1f, 1f);
    public Color trailColorLost = new(0.5f, 0.5f, 0.5f, 0.6f);
    public float trailTime = 0.35f;
    public float trailStartWidth = 0.25f;
    public float trailEndWidth = 0.02f;
    public Vector3 trailLocalOffset = new(0f, 1f, 0f);
    public float glitchNoiseIntensity = 0.4f;

    /// <summary>Redraws the body with <see cref="GlitchShaderName"/> at creation; off for a template whose materials glitch already.</summary>
    public bool useGlitchShader = true;

    [NonSerialized]
    public bool slowResistanceLost;

    [NonSerialized]
    public bool warpDisabledAfterHit;

    [NonSerialized]
    public bool offsetLockedAfterHit;

    private readonly MaterialPropertyBlock glitchPropBlock = new();
    private Renderer[] glitchRenderers = [];
    private int currentLaneIndex;
    private float currentLaneOffset;
    private double nextLaneChangeTime;
    private Vector3 autoFaceSmoothedPos;
    private bool autoFaceAnchorInit;
    private int[] laneIndexPool = [];
    private Level? cachedLevel;
    private Camera? laneCamera;

    // Real seconds of physics steps this scout has lived: its own clock for warps, so a frame rate
    // that packs the 50 steps of a real second into more or fewer frames changes nothing.
    private double realClock;
    private int glitchWritten = -1;

    public int CurrentLaneIndex => currentLaneIndex;

    public float CurrentLaneOffset => currentLaneOffset;

    /// <summary>Real seconds from now to the next warp on the scout's own clock.</summary>
    public float TimeToNextWarp => (float)(nextLaneChangeTime - realClock);

    /// <summary>True while it moves through bullet time at its own pace and glitches.</summary>
    public bool IsGlitching => glitchWritten == 1;

    /// <summary>Number of warps so far.</summary>
    public int WarpCount { get; private set; }

    public override Vector3 AutoFaceAnchor => autoFaceAnchorInit ? autoFaceSmoothedPos : Transform.Position;

    public override bool CanEscape => false;

    /// <summary>Sideways offset of lane <paramref name="index"/> of <paramref name="count"/> spread evenly over ±<paramref name="maxOffset"/>.</summary>
    public static float LaneOffset(int index, int count, float maxOffset)
    {
        if (count < 2)
        {
            return 0f;
        }

        return (MathX.Clamp01((float)index / (count - 1)) * 2f * maxOffset) - maxOffset;
    }

    /// <summary>The level's camera that warps must stay inside; none lets a warp go to any lane.</summary>
    public Camera? LaneCamera
    {
        get => laneCamera;
        set => laneCamera = value;
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead)
        {
            return;
        }

        // A pit swallows a scout like anyone else; left hanging over it, it could never die.
        if (IsPitFalling)
        {
            base.ManualFixedUpdate(target, speed, deltaTime);
            return;
        }

        var realStep = RealStepLength(deltaTime);
        realClock += realStep;
        var a = speedMultiplier * speed;
        SetLastSpeed(a);

        var position = Transform.Position;
        if (!autoFaceAnchorInit)
        {
            autoFaceSmoothedPos = position;
            autoFaceAnchorInit = true;
        }

        var resisting = !slowResistanceLost && Engine.Time.TimeScale < slowDetectThreshold;
        var timeBase = resisting ? realStep * slowResistRatio : deltaTime;
        var right = LateralAxis();
        if (slowResistanceLost && !offsetLockedAfterHit)
        {
            offsetLockedAfterHit = true;
            currentLaneOffset = Vector3.Dot(position - target, right);
        }

        if (KillCamRunning() || warpDisabledAfterHit || Vector3.Distance(position, target) < warpDisableDistance)
        {
            nextLaneChangeTime = realClock + laneChangeInterval;
        }
        else if (realClock + 1e-6 >= nextLaneChangeTime)
        {
            WarpToNewLane(target, right);
            var random = Engine.Random.Stream(LaneRandomConcern);
            nextLaneChangeTime = realClock + (laneChangeInterval * MathF.Max(0.05f, 1f + random.Range(-laneIntervalJitter, laneIntervalJitter)));
        }

        position = Transform.Position;
        var goal = target + (right * currentLaneOffset);
        var flat = new Vector3(goal.X - position.X, 0f, goal.Z - position.Z);
        var distance = flat.Length();
        if (distance >= 1e-4f)
        {
            Transform.Position = position + (flat / distance * MathF.Min(a * timeBase, distance));
        }

        var facing = MathX.FlatDirectionOr(target - Transform.Position, Vector3.Zero, 1e-8f);
        if (facing != Vector3.Zero)
        {
            Transform.Rotation = MathX.LookRotation(facing);
        }

        SlideKnockback(deltaTime);
        if (clampToView)
        {
            ClampToView(target);
        }

        var weight = MathX.Clamp01(1f - MathF.Exp(-AutoFaceAnchorSmooth * realStep));
        autoFaceSmoothedPos += (Transform.Position - autoFaceSmoothedPos) * weight;
        WriteGlitch(resisting);
    }

    public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        if (dead)
        {
            return false;
        }

        var first = !slowResistanceLost;
        slowResistanceLost = true;
        warpDisabledAfterHit = true;
        nextLaneChangeTime = realClock + laneChangeInterval;
        if (first && trail is not null)
        {
            ColorTrail(trailColorLost);
        }

        return base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife);
    }

    /// <summary>
    /// Jumps sideways to another lane (plus jitter) that the lane camera shows well inside its
    /// frame, trying the lanes in a fresh random order; stays put when none is in view.
    /// </summary>
    public bool WarpToNewLane(Vector3 target, Vector3 right)
    {
        if (laneCount < 2)
        {
            return false;
        }

        if (laneIndexPool.Length != laneCount)
        {
            laneIndexPool = new int[laneCount];
        }

        for (var i = 0; i < laneCount; i++)
        {
            laneIndexPool[i] = i;
        }

        var random = Engine.Random.Stream(LaneRandomConcern);
        for (var i = laneCount - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (laneIndexPool[i], laneIndexPool[j]) = (laneIndexPool[j], laneIndexPool[i]);
        }

        var position = Transform.Position;
        var current = Vector3.Dot(position - target, right);
        for (var i = 0; i < laneCount; i++)
        {
            var lane = laneIndexPool[i];
            if (lane == currentLaneIndex)
            {
                continue;
            }

            var offset = LaneOffset(lane, laneCount, laneMaxOffset) + random.Range(-laneOffsetJitter, laneOffsetJitter);
            var candidate = position + (right * (offset - current));
            if (!InLaneView(candidate))
            {
                continue;
            }

            Transform.Position = candidate;
            currentLaneIndex = lane;
            currentLaneOffset = offset;
            WarpCount++;
            if (clampToView)
            {
                ClampToView(target);
            }

            return true;
        }

        return false;
    }

    /// <summary>True when <paramref name="point"/> lies in front of the lane camera, well inside its frame (any point without one).</summary>
    public bool InLaneView(Vector3 point)
    {
        if (!laneCamera.IsAlive())
        {
            return true;
        }

        var viewport = laneCamera!.WorldToViewportPoint(point);
        return viewport.Z > 0f && viewport.X > 0.1f && viewport.X < 0.9f && viewport.Y > 0.05f && viewport.Y < 0.95f;
    }

    protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        base.PerformDeath(hitPoint, hitDirection, force, hitCollider);
        WriteGlitch(false);
        if (trail.IsAlive())
        {
            trail!.emitting = false;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        cachedLevel = GetComponentInParent<Level>(includeInactive: true);
        laneCamera ??= cachedLevel?.LevelCamera;
        glitchRenderers = CollectBodyRenderers();
        if (useGlitchShader)
        {
            UseGlitchMaterials();
        }

        EnsureTrail();
        var random = Engine.Random.Stream(LaneRandomConcern);
        nextLaneChangeTime = realClock + random.Range(0f, laneChangeInterval);
        currentLaneIndex = laneCount / 2;
        currentLaneOffset = LaneOffset(currentLaneIndex, laneCount, laneMaxOffset);
    }

    // The body's own shared colour materials give way to glitch ones of the same colours, so the
    // crowd of scouts still draws in shared runs and only the property block switches the effect.
    private void UseGlitchMaterials()
    {
        if (Engine.Rendering.Shaders.Find(GlitchShaderName) is not { } shader)
        {
            return;
        }

        for (var i = 0; i < glitchRenderers.Length; i++)
        {
            var renderer = glitchRenderers[i];
            if (renderer.SharedMaterial is { } material && material.Shader != shader)
            {
                renderer.SharedMaterial = Engine.Rendering.SharedColorMaterial(shader, material.Color, "Scout");
            }
        }
    }

    private void EnsureTrail()
    {
        if (!trail.IsAlive())
        {
            trail = GetComponentInChildren<TrailRenderer>(includeInactive: true);
        }

        if (trail is null)
        {
            var holder = GameObject.FindInHierarchy("Trail");
            if (holder is null)
            {
                holder = Engine.Scene.CreateObject("Trail", Transform);
                holder.Transform.LocalPosition = trailLocalOffset;
            }

            trail = holder.GetComponent<TrailRenderer>() ?? holder.AddComponent<TrailRenderer>();
            trail.time = trailTime;
            trail.startWidth = trailStartWidth;
            trail.endWidth = trailEndWidth;
            trail.castShadows = false;
            trail.receiveShadows = false;
        }

        if (trail.SharedMaterial is null && Engine.Rendering.Shaders.Find("Sprites/Default") is { } sprite)
        {
            trail.SharedMaterial = Engine.Rendering.SharedColorMaterial(sprite, Color.White, "ScoutTrail");
        }

        ColorTrail(trailColorActive);
    }

    private void ColorTrail(Color color)
    {
        if (trail is null)
        {
            return;
        }

        trail.startColor = color;
        trail.endColor = color.WithAlpha(0f);
    }

    private void WriteGlitch(bool on)
    {
        var state = on ? 1 : 0;
        if (state == glitchWritten)
        {
            return;
        }

        glitchWritten = state;
        for (var i = 0; i < glitchRenderers.Length; i++)
        {
            var renderer = glitchRenderers[i];
            if (!renderer.IsAlive())
            {
                continue;
            }

            renderer.GetPropertyBlock(glitchPropBlock);
            glitchPropBlock.SetFloat(GlitchEnabledId, state);
            glitchPropBlock.SetFloat(NoiseIntensityId, on ? glitchNoiseIntensity : 0f);
            renderer.SetPropertyBlock(glitchPropBlock);
        }
    }

    private bool KillCamRunning() => cachedLevel?.KillCam is { } killCam && killCam.IsAlive() && killCam.IsActive;

    // The lanes run across the player's view: up × the player's flat backward direction, which
    // for a scout straight ahead is up × its direction to the player. Measured from the scout's
    // own line to the player instead, its sideways offset would always be zero: a warp would only
    // ever shift it by a lane's offset from wherever it stood, and a hit could not keep its lane.
    private Vector3 LateralAxis()
    {
        var forward = cachedLevel?.Player is { } player && player.IsAlive() ? player.Transform.Forward : Vector3.UnitZ;
        var back = MathX.FlatDirectionOr(-forward, -Vector3.UnitZ);
        return Vector3.Cross(Vector3.UnitY, back);
    }

    // Inside a physics step the engine knows the step's real length; a caller outside one (a test
    // driving the enemy by hand) stands for it with the scaled length over the time scale.
    private float RealStepLength(float deltaTime)
    {
        var time = Engine.Time;
        if (time.InFixedStep)
        {
            return time.FixedRealDeltaTime;
        }

        return time.TimeScale > 0f ? deltaTime / time.TimeScale : deltaTime;
    }
}
