/*
 * Turns the player's bullet-time events into two light rings and a grid flash, written as global
 * shader values. Init subscribes the handlers and clears earlier effects; the handlers mostly set
 * flags, timers and origins, and ManualUpdate, called once per frame, advances the timers and
 * writes the shader values. The events must come in the order ended, then ready: the first sets
 * the cooldown flag that the second needs before it will flash. A ready event during the closing
 * ring is held in flashPending until that ring finishes.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Players;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Waves;

/// <summary>
/// Sends rings of light across the neon grid in step with bullet time: an outward ring from the
/// player when it starts, a ring closing in on the player while the gauge recovers after a throw,
/// and a flash of the whole grid when it is ready again. Works only through global shader values,
/// so every grid material follows. Driven by its level each frame.
/// </summary>
public class GridWaveController : Component
{
    public static readonly int WaveCenterId = ShaderProperty.PropertyToId("_BulletTimeWaveCenter");
    public static readonly int WaveRadiusId = ShaderProperty.PropertyToId("_BulletTimeWaveRadius");
    public static readonly int WaveWidthId = ShaderProperty.PropertyToId("_BulletTimeWaveWidth");
    public static readonly int WaveStrengthId = ShaderProperty.PropertyToId("_BulletTimeWaveStrength");
    /// <summary>
    /// The closing ring has its own set of values because it can run while an outward ring is still
    /// spreading.
    /// </summary>
    public static readonly int WaveCenter2Id = ShaderProperty.PropertyToId("_BulletTimeWaveCenter2");
    public static readonly int WaveRadius2Id = ShaderProperty.PropertyToId("_BulletTimeWaveRadius2");
    public static readonly int WaveWidth2Id = ShaderProperty.PropertyToId("_BulletTimeWaveWidth2");
    public static readonly int WaveStrength2Id = ShaderProperty.PropertyToId("_BulletTimeWaveStrength2");
    public static readonly int GridFlashIntensityId = ShaderProperty.PropertyToId("_GridFlashIntensity");

    public float outwardSpeed = 60f;
    public float outwardMaxRadius = 80f;
    public float outwardWidth = 2f;
    public float outwardStrength = 1f;
    /// <summary>
    /// Share of slow motion the outward ring feels: 0 runs it on real time, 1 on scaled frame time;
    /// clamped to that range when used.
    /// </summary>
    public float slowSyncRatio = 0.5f;
    public bool enableReturningWave = true;
    public float returningStartRadius = 30f;
    public float returningDuration = 1f;
    public float returningWidth = 4f;
    public float returningStrength = 1f;
    public AnimationCurve returningStrengthCurve = new(new Keyframe(0f, 1f), new Keyframe(0.85f, 1f), new Keyframe(1f, 0f));
    public bool enableCooldownFlash = true;
    public float flashAttackDuration = 0.05f;
    public float flashDecayDuration = 0.5f;
    public float flashDecaySharpness = 4f;
    public float flashPeakIntensity = 1.3f;

    private readonly Action bulletTimeStarted;
    private readonly Action bulletTimeEnded;
    private readonly Action gaugeReady;
    private Player? player;
    private BulletTimeManager? bulletTime;
    private bool subscribed;
    private bool outActive;
    private float outTimer;
    private Vector3 outOrigin;
    private bool backActive;
    private float backTimer;
    private Vector3 backOrigin;
    private bool inCooldown;
    private bool flashPending;
    private bool gridFlashActive;
    private float gridFlashTimer;

    public GridWaveController()
    {
        // The same delegate instances are added and removed, so repeated Init calls create no new
        // ones.
        bulletTimeStarted = HandleBulletTimeStarted;
        bulletTimeEnded = HandleBulletTimeEnded;
        gaugeReady = HandleGaugeReady;
    }

    public Player? Player => player;

    public bool OutwardActive => outActive;

    public bool ReturningActive => backActive;

    public bool FlashActive => gridFlashActive;

    public bool InCooldown => inCooldown;

    public virtual void Init(Player? player)
    {
        // Must run before the fields change, since it detaches from the player and gauge they
        // still hold.
        Unsubscribe();
        this.player = player;
        bulletTime = player.IsAlive() ? player.BulletTime : null;
        if (player.IsAlive())
        {
            player.OnBulletTimeStarted += bulletTimeStarted;
            player.OnBulletTimeEnded += bulletTimeEnded;
            if (bulletTime.IsAlive())
            {
                bulletTime.OnReady += gaugeReady;
            }

            // Set even without a live gauge; Unsubscribe checks player and gauge separately.
            subscribed = true;
        }

        outActive = false;
        backActive = false;
        gridFlashActive = false;
        inCooldown = false;
        flashPending = false;
        ZeroGlobals(Engine.Rendering.Globals);
    }

    public virtual void ManualUpdate(float deltaTime)
    {
        var globals = Engine.Rendering.Globals;
        var u = Engine.Time.UnscaledDeltaTime;
        if (outActive)
        {
            // Blends real and scaled time. With u 0.02, deltaTime 0.004 and ratio 0.5 the timer
            // gains 0.02 - 0.008 = 0.012, so at speed 60 the ring grows 0.72 units this frame.
            outTimer += u + ((deltaTime - u) * MathX.Clamp01(slowSyncRatio));
            var radius = outwardSpeed * outTimer;
            if (radius >= outwardMaxRadius)
            {
                outActive = false;
                globals.SetFloat(WaveRadiusId, 0f);
                globals.SetFloat(WaveStrengthId, 0f);
            }
            else
            {
                globals.SetVector(WaveCenterId, new Vector4(outOrigin, 0f));
                globals.SetFloat(WaveRadiusId, radius);
                globals.SetFloat(WaveWidthId, outwardWidth);
                globals.SetFloat(WaveStrengthId, outwardStrength);
            }
        }

        if (backActive)
        {
            backTimer += u;
            var duration = ReturningDuration;
            // Progress from 0 to 1; the floor avoids dividing by zero. A duration of 0 ends the
            // ring on its first update.
            var t = MathX.Clamp01(backTimer / MathF.Max(duration, 0.0001f));
            if (backTimer >= duration)
            {
                backActive = false;
                globals.SetFloat(WaveRadius2Id, 0f);
                globals.SetFloat(WaveStrength2Id, 0f);
                // A flash started here also takes its first step in this same update, because the
                // flash block comes later.
                if (flashPending)
                {
                    flashPending = false;
                    StartFlash();
                }
            }
            else
            {
                globals.SetVector(WaveCenter2Id, new Vector4(backOrigin, 0f));
                // Shrinks linearly to the origin: from 30, halfway through, the radius is 15.
                globals.SetFloat(WaveRadius2Id, returningStartRadius * (1f - t));
                globals.SetFloat(WaveWidth2Id, returningWidth);
                globals.SetFloat(WaveStrength2Id, returningStrength * MathX.Clamp01(returningStrengthCurve.Evaluate(t)));
            }
        }

        if (gridFlashActive)
        {
            gridFlashTimer += u;
            // Floors keep both divisions below valid when a duration is set to 0.
            var a = MathF.Max(flashAttackDuration, 0.001f);
            var d = MathF.Max(flashDecayDuration, 0.001f);
            if (gridFlashTimer >= a + d)
            {
                gridFlashActive = false;
                globals.SetFloat(GridFlashIntensityId, 0f);
            }
            else
            {
                // Linear rise, then exponential decay. With attack 0.05, decay 0.5 and sharpness
                // 4, at 0.3 s the level is exp(-2), about 0.135, times peak 1.3 gives about 0.18.
                // At the end exp(-4), about 0.018, remains and is cut to 0.
                var level = gridFlashTimer < a ? gridFlashTimer / a : MathF.Exp(-flashDecaySharpness * (gridFlashTimer - a) / d);
                globals.SetFloat(GridFlashIntensityId, level * flashPeakIntensity);
            }
        }
    }

    /// <summary>The closing ring's length: the gauge's recovery time; this gauge recovers at once, so the configured length.</summary>
    public float ReturningDuration => returningDuration;

    /// <summary>
    /// Centres and widths keep their old values; an active ring rewrites them every frame along
    /// with its radius and strength.
    /// </summary>
    public static void ZeroGlobals(GlobalShaderValues globals)
    {
        globals.SetFloat(WaveRadiusId, 0f);
        globals.SetFloat(WaveStrengthId, 0f);
        globals.SetFloat(WaveRadius2Id, 0f);
        globals.SetFloat(WaveStrength2Id, 0f);
        globals.SetFloat(GridFlashIntensityId, 0f);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        // Global values outlive this component, so a ring or flash cut off midway would otherwise
        // stay frozen on the grids.
        ZeroGlobals(Engine.Rendering.Globals);
    }

    private void Unsubscribe()
    {
        if (!subscribed)
        {
            return;
        }

        subscribed = false;
        // Tests the reference rather than IsAlive, so the handlers also come off a player that is
        // already destroyed.
        if (player is not null)
        {
            player.OnBulletTimeStarted -= bulletTimeStarted;
            player.OnBulletTimeEnded -= bulletTimeEnded;
        }

        if (bulletTime is not null)
        {
            bulletTime.OnReady -= gaugeReady;
        }
    }

    /// <summary>
    /// Restarts the outward ring from the player's present position, which it keeps even if the
    /// player moves on. A closing ring still running is left to finish, but with the cooldown and
    /// pending flash cancelled it ends without one.
    /// </summary>
    private void HandleBulletTimeStarted()
    {
        if (!player.IsAlive())
        {
            return;
        }

        outActive = true;
        outTimer = 0f;
        outOrigin = player.Transform.Position;
        inCooldown = false;
        flashPending = false;
    }

    private void HandleBulletTimeEnded()
    {
        // Without a placed knife no cooldown begins, so the ready event that follows is ignored.
        if (!player.IsAlive() || !bulletTime.IsAlive() || bulletTime.LastPlacedKnifeCount <= 0)
        {
            return;
        }

        inCooldown = true;
        if (enableReturningWave)
        {
            backActive = true;
            backTimer = 0f;
            backOrigin = player.Transform.Position;
        }
    }

    // The gauge is ready in the same update that ends bullet time; while the closing ring still
    // runs, the flash waits for it to reach the player, so "ready" reads after the recovery.
    private void HandleGaugeReady()
    {
        // Only a cooldown opened by HandleBulletTimeEnded counts, and clearing the flag lets each
        // one announce itself once.
        if (!inCooldown || !player.IsAlive())
        {
            return;
        }

        inCooldown = false;
        if (backActive)
        {
            flashPending = true;
            return;
        }

        StartFlash();
    }

    /// <summary>
    /// Reached either straight from the ready event or from ManualUpdate when the closing ring
    /// ends. The sound plays even with the flash disabled.
    /// </summary>
    private void StartFlash()
    {
        if (enableCooldownFlash)
        {
            gridFlashActive = true;
            gridFlashTimer = 0f;
        }

        Sfx.PlayCooldownComplete(1f);
    }
}
