/*
 * Predicts whether a launched volley will finish the enemies left and, if so, takes input, camera
 * and time scale to follow the finishing knife. TryEngage collects candidates, sweeps every living
 * knife forward to credit hits, chooses a target and arms. ManualUpdate then walks the phases from
 * Arming through Active and Reacting to Holding, and ReleaseAndReset brings them back to Idle.
 * Init must come first, as TryEngage does nothing without a living level and camera. Candidates
 * last for one TryEngage call, while the tracked knives, the target and the record of what was
 * taken last until the release.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Cameras;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Sounds;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Knives;

/// <summary>
/// The slow-motion shot that follows a volley that will finish the last enemies; driven by its
/// level. It works in real time: hit stops and slow motion never stretch the reaction or the hold.
/// </summary>
public class KillCam : Component
{
    /// <summary>1 boosts the finishing knife (set at start-up).</summary>
    public static int GlobalBoostMode
    {
        get => GameStatics.Read.boostMode;
        set => GameStatics.Current.boostMode = value;
    }

    /// <summary>
    /// Radius of the swept ball, so a knife whose path passes within 0.5 units of a collider still
    /// counts as hitting it.
    /// </summary>
    public float sphereCastRadius = 0.5f;
    public float sphereCastMaxDistance = 60f;
    /// <summary>
    /// Highest predicted remaining hp at which a head hit counts as a kill; with 5 left, the
    /// knife's own damage is used.
    /// </summary>
    public int headInstaKillHpMax = 4;
    /// <summary>
    /// Most living enemies there may be for a shot to be armed.
    /// </summary>
    public int maxRelaxRemaining = 3;

    /// <summary>In the finishing knife's frame: right, up, forward.</summary>
    public Vector3 camOffset = new(-1.2f, 0.6f, -2f);

    /// <summary>
    /// Rate of an exponential approach per real second: at 60 frames a second, 14 closes about 21%
    /// of the gap each frame.
    /// </summary>
    public float camFollowSmooth = 14f;
    /// <summary>
    /// Real seconds planned from activation to the end of the reaction; less reactionDelay, the
    /// defaults leave 0.8 s for the flight.
    /// </summary>
    public float targetSlowDuration = 1f;
    public float slowTimeScaleMin = 0.05f;
    public float slowTimeScaleMax = 0.5f;
    public float reactionDelay = 0.2f;
    /// <summary>
    /// Real seconds the Active phase may last before the shot is given up.
    /// </summary>
    public float maxSlowDuration = 1.2f;
    public float missAbortPastDistance = 2f;
    public float killCamArmDistance = 12f;
    public float killCamHomingStrength = 20f;
    public int escapeKillCamMinAimedKnives = 1;
    /// <summary>
    /// Compounds for every further knife bound for the target: 0.88, then 0.77, then 0.68 of its
    /// speed.
    /// </summary>
    public float killCamStaggerSpeedFalloff = 0.88f;
    public float holdDuration = 0.8f;
    public float impactShakeScale = 2.5f;
    public float killCamTrailScale = 0.2f;
    public float knifeVisualNearScale = 1f;
    public float knifeVisualFarScale = 2f;
    public float knifeVisualFullDistance = 10f;
    public float killCamLaunchAimBias = 0.5f;

    /// <summary>
    /// Stands in for a launch speed under 0.1, which would make the time scale division in Activate
    /// blow up.
    /// </summary>
    private const float FallbackLaunchSpeed = 80f;
    private const int SweepCapacity = 64;

    private readonly RaycastHit[] sweepHits = new RaycastHit[SweepCapacity];
    /// <summary>
    /// Filled and emptied within a single TryEngage call; empty between calls.
    /// </summary>
    private readonly List<TargetRef> candidates = new();
    private readonly List<TargetRef> candidatePool = new();
    /// <summary>
    /// The whole volley, including knives with no predicted hit, so that trails and visual scale
    /// are handled for all of it.
    /// </summary>
    private readonly List<Knife> trackedKnives = new();
    private Level? level;
    private Camera? levelCam;
    private Player? player;
    /// <summary>
    /// The camera's place before the shot; meaningful only while cameraSwapped is set.
    /// </summary>
    private Transform? originalCamParent;
    private Vector3 originalCamLocalPos;
    private Quaternion originalCamLocalRot = Quaternion.Identity;
    private float originalFov;
    private Transform? targetTransform;
    private Enemy? targetEnemy;
    private Knife? killKnife;
    /// <summary>
    /// Start of the Active phase in unscaled time; phaseStartTime does the same for Reacting and
    /// Holding.
    /// </summary>
    private double engageTime;
    private double phaseStartTime;
    private bool cameraSwapped;
    /// <summary>
    /// Set only when the shot itself switched input off, so that the release does not enable input
    /// that was already off.
    /// </summary>
    private bool inputTaken;
    private bool timeScaleTaken;
    private Vector3 lastFlightDir = Vector3.UnitZ;

    public enum Phase
    {
        Idle = 0,
        /// <summary>
        /// The knife is chosen and input is off, but camera and time stay untouched until the knife
        /// comes within killCamArmDistance.
        /// </summary>
        Arming = 1,
        Active = 2,
        /// <summary>
        /// The knife or the target is gone; slow motion runs on for reactionDelay.
        /// </summary>
        Reacting = 3,
        /// <summary>
        /// Time is normal again and the camera no longer follows, until holdDuration has passed.
        /// </summary>
        Holding = 4,
    }

    public Phase CurrentPhase { get; protected set; }

    /// <summary>True while the kill cam holds the shot; the level does not clear meanwhile.</summary>
    public virtual bool IsActive => CurrentPhase != Phase.Idle;

    /// <summary>The knife the shot follows; none when idle.</summary>
    public Knife? FinishingKnife => killKnife;

    public Transform? TargetTransform => targetTransform;

    /// <summary>The time scale chosen at activation (1 before).</summary>
    public float ChosenTimeScale { get; private set; } = 1f;

    /// <summary>
    /// Only stores the references. A running shot is not ended, and its release would act on the
    /// new camera and player, so call this while idle.
    /// </summary>
    public virtual void Init(Level level, Camera? camera, Player? player)
    {
        this.level = level;
        levelCam = camera;
        this.player = player;
    }

    /// <summary>Offered every launched volley; arms the shot when the volley will finish every enemy left.</summary>
    public virtual void TryEngage(IReadOnlyList<Knife> launchedKnives)
    {
        // Only an idle kill cam engages, so volleys launched during a shot do not replace its
        // knife or target.
        if (CurrentPhase != Phase.Idle || !level.IsAlive() || !levelCam.IsAlive() || launchedKnives.Count == 0
            || level.DeathSequenceStarted || level.End)
        {
            return;
        }

        // With reveals pending, the enemies listed now may not be the last ones, so killing them
        // need not finish the level.
        if (level.WaveController is { } waves && waves.IsAlive() && waves.HasPendingReveals)
        {
            return;
        }

        // On false the candidate list is already empty, which is why this call can stand outside
        // the try block.
        if (!CollectCandidates(level.Enemies))
        {
            return;
        }

        // Every exit from here on must hand the candidates back, or the next volley would be
        // judged with leftovers in the list.
        try
        {
            if (candidates.Count < 1 || candidates.Count > maxRelaxRemaining)
            {
                return;
            }

            // Damage adds up from knife to knife, so the part prediction for a later knife sees
            // the hp that earlier ones left.
            for (var i = 0; i < launchedKnives.Count; i++)
            {
                var knife = launchedKnives[i];
                if (knife.IsAlive())
                {
                    Predict(knife);
                }
            }

            var target = ChooseTarget();
            if (target?.BestFinisher is null)
            {
                return;
            }

            // Arm still reads the hits stored in the candidates, so it has to run before the
            // finally block clears them.
            Arm(target, launchedKnives);
        }
        finally
        {
            ReleaseCandidates();
        }
    }

    public virtual void ManualUpdate(float deltaTime)
    {
        if (CurrentPhase == Phase.Idle)
        {
            return;
        }

        // A defeat owns time and input from its first frame: the shot gives the camera back and
        // leaves the rest alone.
        if (!level.IsAlive() || level.DeathSequenceStarted)
        {
            ReleaseAndReset();
            return;
        }

        var now = Engine.Time.UnscaledTime;
        var knifeGone = !killKnife.IsAlive();
        // A target switched off in the hierarchy counts as gone, just like a dead or destroyed
        // one.
        var targetGone = !Alive(targetTransform) || IsTargetDead();
        switch (CurrentPhase)
        {
            case Phase.Arming:
                // Losing either one before activation leaves nothing to show, so the shot is
                // dropped without a reaction or hold.
                if (knifeGone || targetGone)
                {
                    AbortImmediate();
                    return;
                }

                // Activation changes the phase within this call, so the camera already follows at
                // the bottom of the same frame.
                if (Vector3.Distance(killKnife!.Transform.Position, targetTransform!.Position) <= killCamArmDistance)
                {
                    Activate();
                }

                break;
            case Phase.Active:
                // Here a vanished knife or target is taken as the strike, so the shot moves on
                // instead of aborting.
                if (knifeGone || targetGone)
                {
                    CurrentPhase = Phase.Reacting;
                    phaseStartTime = now;
                    break;
                }

                // Distance flown beyond the target along the flight direction, negative while
                // approaching. A knife at z = 12 flying towards +z past a target at z = 10 gives
                // 2, which reaches the default limit.
                var past = -Vector3.Dot(targetTransform!.Position - killKnife!.Transform.Position, killKnife.CurrentVelocityDir);
                // The tiny tolerance lets a frame that lands on the limit count despite rounding;
                // the other timers use it too.
                if (now - engageTime + 1e-6 >= maxSlowDuration || past >= missAbortPastDistance)
                {
                    AbortImmediate();
                    return;
                }

                break;
            case Phase.Reacting:
                if (now - phaseStartTime + 1e-6 >= reactionDelay)
                {
                    BeginHold(now);
                }

                break;
            case Phase.Holding:
                if (now - phaseStartTime + 1e-6 >= holdDuration)
                {
                    ReleaseAndReset();
                }

                // Returns rather than breaks, so the camera stays where the strike left it.
                return;
        }

        // The "or" belongs to the pattern, so the liveness checks apply to both phases. The phase
        // is read afresh because the switch may have changed it; a dead enemy whose object still
        // exists keeps being followed.
        if (CurrentPhase is Phase.Active or Phase.Reacting && killKnife.IsAlive() && Alive(targetTransform))
        {
            FollowCamera(Engine.Time.UnscaledDeltaTime);
            ScaleKnifeVisuals();
        }
    }

    /// <summary>Ends the shot at once: normal time when the shot had slowed it, then the camera and control put back.</summary>
    public void AbortImmediate()
    {
        // Slow motion is undone only if this shot still holds it, and only while an engine is
        // running, since this can also be reached from OnDestroy.
        if (timeScaleTaken && EngineRuntime.CurrentOrNull is not null)
        {
            TimeController.SetNormal();
        }

        timeScaleTaken = false;
        ReleaseAndReset();
    }

    protected override void OnDisable()
    {
        // Being switched off mid-shot stops the updates that would end it, so camera, input and
        // time are given back here.
        if (CurrentPhase != Phase.Idle)
        {
            AbortImmediate();
        }
    }

    protected override void OnDestroy()
    {
        if (CurrentPhase != Phase.Idle)
        {
            AbortImmediate();
        }
    }

    /// <summary>
    /// Lists every living, active enemy as a candidate. False vetoes the shot and leaves the list
    /// empty.
    /// </summary>
    private bool CollectCandidates(IReadOnlyList<Enemy> enemies)
    {
        // Blocking shields are looked for in a pass of their own, before any candidate is rented,
        // so this veto has nothing to release.
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy is EnemyShield { dead: false, IsBlocking: true } shield && shield.IsAlive())
            {
                return false;
            }
        }

        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!enemy.IsAlive() || enemy.dead || !enemy.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            // Their deaths are not one knife's doing (a barrel rolls on, a rider falls off its
            // ball, a splitter leaves its pieces, metal turns most knives away), so no prediction
            // holds for them.
            if (enemy is EnemyBarrel or EnemyBallRider or EnemySplitter or EnemyMetal or EnemyTotem { AliveLayerCount: > 1 })
            {
                // Enemies earlier in the loop may already be listed, and the caller's finally
                // block does not cover this exit.
                ReleaseCandidates();
                return false;
            }

            var candidate = RentCandidate();
            candidate.Enemy = enemy;
            candidate.Transform = enemy.Transform;
            // A layered totem is measured by its living layers; one with more than a single living
            // layer was already vetoed above.
            candidate.Hp = enemy is EnemyTotem { LayerCount: > 0 } totem ? totem.AliveLayersHp : enemy.hp;
            candidate.UsesPartPrediction = enemy is EnemyExplodable;
            candidates.Add(candidate);
        }

        return true;
    }

    /// <summary>
    /// Credits one knife to the nearest candidate on its straight path or, when the sweep finds
    /// none, to the enemy it is locked on to.
    /// </summary>
    private void Predict(Knife knife)
    {
        var forward = knife.CurrentVelocityDir;
        // Without a usable direction there is nothing to sweep along; the limit is a length of
        // 0.01, squared.
        if (forward.LengthSquared() < 0.0001f)
        {
            return;
        }

        var origin = knife.Transform.Position;
        var count = Engine.Physics.SphereCastAll(origin, sphereCastRadius, forward, sphereCastMaxDistance, sweepHits, includeTriggers: true);
        TargetRef? owner = null;
        Collider? hitCol = null;
        var distance = float.PositiveInfinity;
        // Keeps the nearest hit without relying on the order of the results. Colliders that belong
        // to no candidate are passed over and do not end the search.
        for (var i = 0; i < count; i++)
        {
            ref readonly var hit = ref sweepHits[i];
            if (hit.Distance >= distance || !hit.Collider.IsAlive())
            {
                continue;
            }

            var found = OwnerOf(hit.Collider.Transform);
            if (found is not null)
            {
                owner = found;
                hitCol = hit.Collider;
                distance = hit.Distance;
            }
        }

        // Empties the used slots so the reused buffer does not keep colliders referenced between
        // volleys.
        Array.Clear(sweepHits, 0, count);
        var countsDamage = owner is not null;
        // A homing lock is credited with damage, an assist lock only with a hit. A homing lock on
        // a dead enemy ends the prediction without trying the assist lock.
        if (owner is null)
        {
            var enemy = knife.LockedHomingEnemy ?? knife.LockedAssistEnemy;
            if (!enemy.IsAlive() || enemy.dead)
            {
                return;
            }

            owner = CandidateOf(enemy);
            hitCol = owner is null ? null : enemy.GetComponentInChildren<Collider>();
            if (hitCol is null)
            {
                return;
            }

            distance = Vector3.Distance(origin, hitCol.Bounds.Center);
            countsDamage = knife.LockedHomingEnemy is not null;
        }

        if (countsDamage)
        {
            // The hp passed on is what earlier knives left over. With 12 hp, a lower arm adds 10,
            // then a head hit sees 2 left and adds 2, which reaches 12.
            owner!.AccumulatedDamage += owner.UsesPartPrediction
                ? PredictDamage(knife, hitCol!, owner.Hp - owner.AccumulatedDamage, owner.SeveredInPred)
                : knife.Damage;
        }

        // Both lists grow together, because Arm pairs knife and collider by index.
        owner!.HittingKnives.Add(knife);
        owner.HittingCols.Add(hitCol!);
        // The strict comparison lets the earlier knife in the volley keep a tie.
        if (distance < owner.BestDist)
        {
            owner.BestDist = distance;
            owner.BestFinisher = knife;
        }
    }

    /// <summary>Damage a knife is predicted to deal to an enemy built of parts, counting each part once.</summary>
    public int PredictDamage(Knife knife, Collider hitCol, int targetHp, HashSet<PartDamageHandler> severedInPred)
    {
        var part = hitCol.GetComponent<PartDamageHandler>();
        if (part is null || part.IsSevered || part.partType == PartType.Torso)
        {
            return knife.Damage;
        }

        // Two knives on the same lower arm count 10 once, not 20, as a severed part cannot be lost
        // again.
        if (!severedInPred.Add(part))
        {
            return 0;
        }

        // Limbs count a fixed amount whatever the knife's damage. A head at or under the limit
        // returns exactly the hp left, so the running total lands on the enemy's hp.
        return part.partType switch
        {
            PartType.UpperArm or PartType.LowerArm => 10,
            PartType.UpperLeg or PartType.LowerLeg => 20,
            PartType.Head when targetHp <= headInstaKillHpMax => targetHp,
            _ => knife.Damage,
        };
    }

    /// <summary>
    /// Null means no shot: normally, one candidate the volley would not kill is enough to refuse
    /// it.
    /// </summary>
    private TargetRef? ChooseTarget()
    {
        if (Enemy.GlobalLastEnemyEscapeMode == 1 && candidates.Count == 1 && Enemy.LastKillWasHeadshotDecap
            && candidates[0] is { UsesPartPrediction: false } lone && lone.Enemy!.EscapeArmed)
        {
            // In this case enough aimed knives suffice and predicted damage is not asked for; too
            // few refuse the shot without trying the general rule below.
            return lone.BestFinisher is not null && lone.HittingKnives.Count >= escapeKillCamMinAimedKnives ? lone : null;
        }

        TargetRef? best = null;
        for (var i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            // An enemy with 3 hp and 2 predicted damage would survive, so the whole volley is
            // turned down.
            if (candidate.BestFinisher is null || candidate.AccumulatedDamage < candidate.Hp)
            {
                return null;
            }

            // Among enemies that all fall, the one with the shortest distance to its finisher gets
            // the shot.
            if (best is null || candidate.BestDist < best.BestDist)
            {
                best = candidate;
            }
        }

        return best;
    }

    private void Arm(TargetRef target, IReadOnlyList<Knife> launchedKnives)
    {
        targetEnemy = target.Enemy;
        targetTransform = target.Transform;
        killKnife = target.BestFinisher;
        CurrentPhase = Phase.Arming;
        trackedKnives.Clear();
        for (var i = 0; i < launchedKnives.Count; i++)
        {
            // Copied, so later changes to the caller's list do not reach the shot.
            trackedKnives.Add(launchedKnives[i]);
        }

        // Input goes off from the arming on: a press meanwhile would start a bullet time that the
        // activation then cuts short, with a stray volley.
        if (player.IsAlive() && player.InputEnabled)
        {
            player.InputEnabled = false;
            player.CameraControlEnabled = false;
            inputTaken = true;
        }

        // Runs on across the loops and shrinks only for knives bound for the target other than the
        // finisher, which keeps its full speed while the rest trail at staggered speeds.
        var f = 1f;
        for (var c = 0; c < candidates.Count; c++)
        {
            var owner = candidates[c];
            for (var i = 0; i < owner.HittingKnives.Count; i++)
            {
                var knife = owner.HittingKnives[i];
                var col = owner.HittingCols[i];
                if (!knife.IsAlive() || !col.IsAlive())
                {
                    continue;
                }

                // Every predicted hit is steered to its own collider, on the other candidates too,
                // so that the kills the prediction counted on come about.
                knife.SetKillCamTarget(col, killCamHomingStrength, knifeVisualFarScale);
                knife.BiasLaunchTowardKillCamTarget(killCamLaunchAimBias);
                if (knife != killKnife && col.Transform.IsChildOf(targetTransform!))
                {
                    f *= killCamStaggerSpeedFalloff;
                    knife.ScaleSpeed(f);
                }
            }
        }
    }

    private void Activate()
    {
        CurrentPhase = Phase.Active;
        engageTime = Engine.Time.UnscaledTime;
        Sfx.PlayKillCamActivate();
        for (var i = 0; i < trackedKnives.Count; i++)
        {
            if (trackedKnives[i].IsAlive() && trackedKnives[i].Trail is { } trail && trail.IsAlive())
            {
                trail.startWidth *= killCamTrailScale;
                trail.endWidth *= killCamTrailScale;
            }
        }

        if (levelCam.IsAlive())
        {
            var camT = levelCam.Transform;
            // Saved before the reparenting below, since local values only mean something under the
            // old parent.
            originalCamParent = camT.Parent;
            originalCamLocalPos = camT.LocalPosition;
            originalCamLocalRot = camT.LocalRotation;
            originalFov = levelCam.fieldOfView;

            // Held under the level's root rather than the scene's, so a level that goes away
            // mid-shot takes its camera with it instead of leaving it rendering over the next one.
            camT.SetParent(level!.Transform, worldPositionStays: true);
            cameraSwapped = true;
        }

        lastFlightDir = killKnife!.CurrentVelocityDir;
        var speed = killKnife.LaunchSpeed < 0.1f ? FallbackLaunchSpeed : killKnife.LaunchSpeed;
        var distance = Vector3.Distance(killKnife.Transform.Position, targetTransform!.Position);
        // Picks the scale at which the remaining flight fills the planned time: 12 units at speed
        // 80 over 0.8 s gives 12 / 64 = 0.19. Two units would give 0.03 and are raised to 0.05.
        // The floor of 0.1 s keeps the divisor above zero when the delay uses up the duration.
        ChosenTimeScale = Math.Clamp(distance / (speed * MathF.Max(targetSlowDuration - reactionDelay, 0.1f)), slowTimeScaleMin, slowTimeScaleMax);
        TimeController.SetSlow(ChosenTimeScale);
        timeScaleTaken = true;
    }

    private void BeginHold(double now)
    {
        CurrentPhase = Phase.Holding;
        phaseStartTime = now;
        TimeController.SetNormal();
        // Time is already back to normal, so an abort during the hold must not set it again.
        timeScaleTaken = false;
        CameraShake.Shake(impactShakeScale);
    }

    private void FollowCamera(float unscaledDelta)
    {
        if (!cameraSwapped || !levelCam.IsAlive())
        {
            return;
        }

        var camT = levelCam.Transform;
        var p = killKnife!.Transform.Position;

        // Once the finisher has struck, its flight direction is the one it came in on: a blade
        // stuck in a falling body would swing the camera round with it.
        if (killKnife.IsLaunched)
        {
            lastFlightDir = killKnife.CurrentVelocityDir;
        }

        var f = lastFlightDir;
        // World up crossed with the flight direction gives the right-hand side. In vertical flight
        // the product vanishes, so the camera's own right is used.
        var r = Vector3.Cross(Vector3.UnitY, f);
        r = r.LengthSquared() > 1e-6f ? Vector3.Normalize(r) : camT.Right;
        // For a knife at the origin flying towards +z, the default offset puts the camera at
        // (-1.2, 0.6, -2): left of it, above and behind. Height follows world up, not the knife's
        // tilt.
        var goal = p + (f * camOffset.Z) + (Vector3.UnitY * camOffset.Y) + (r * camOffset.X);
        var look = targetTransform!.Position + new Vector3(0f, 0.6f, 0f) - goal;
        // With the camera's goal almost on the point it looks at, there is no direction to
        // normalise, so it looks along the flight.
        if (look.LengthSquared() < 0.0001f)
        {
            look = f;
        }

        var goalRotation = MathX.LookRotation(Vector3.Normalize(look));
        // The exponential makes the smoothing independent of frame rate: two half-length frames
        // close the same share of the gap as one full frame.
        var k = 1f - MathF.Exp(-unscaledDelta * camFollowSmooth);
        camT.Position = Vector3.Lerp(camT.Position, goal, MathX.Clamp01(k));
        camT.Rotation = Quaternion.Slerp(camT.Rotation, goalRotation, k);
    }

    /// <summary>
    /// Knives look larger far from the target and shrink on approach: with the defaults, 2 from 10
    /// units outwards, 1.5 at 5 and 1 at the target.
    /// </summary>
    private void ScaleKnifeVisuals()
    {
        var target = targetTransform!.Position;
        var span = knifeVisualFarScale - knifeVisualNearScale;
        // Keeps the division below valid when the full distance is set to zero.
        var full = MathF.Max(knifeVisualFullDistance, 0.01f);
        for (var i = 0; i < trackedKnives.Count; i++)
        {
            var knife = trackedKnives[i];
            if (knife.IsAlive())
            {
                knife.VisualScaleOverride = knifeVisualNearScale + (span * MathX.Clamp01(Vector3.Distance(knife.Transform.Position, target) / full));
            }
        }
    }

    /// <summary>
    /// Gives back camera, input and knives but leaves the time scale alone; AbortImmediate and
    /// BeginHold deal with that.
    /// </summary>
    private void ReleaseAndReset()
    {
        if (cameraSwapped && levelCam.IsAlive())
        {
            var camT = levelCam.Transform;
            if (Alive(originalCamParent))
            {
                camT.SetParent(originalCamParent, worldPositionStays: true);
                // Written after the reparenting, which keeps the world pose and would otherwise
                // leave the camera where the shot ended.
                camT.LocalPosition = originalCamLocalPos;
                camT.LocalRotation = originalCamLocalRot;
                levelCam.fieldOfView = originalFov;
            }
            else if (!level.IsAlive() || level.IsDestroyed)
            {
                // With both its old parent and the level gone, the camera has no place to return
                // to.
                GameObject.Destroy(levelCam.GameObject);
            }
        }

        cameraSwapped = false;

        // A defeat that began meanwhile switched input off for its own sequence; it stays off.
        if (inputTaken && player.IsAlive() && (!level.IsAlive() || !level.DeathSequenceStarted))
        {
            player.InputEnabled = true;
            player.CameraControlEnabled = true;
        }

        inputTaken = false;
        // Covers the whole volley, because Arm and ScaleKnifeVisuals leave their settings on its
        // knives.
        for (var i = 0; i < trackedKnives.Count; i++)
        {
            var knife = trackedKnives[i];
            if (knife.IsAlive())
            {
                knife.VisualScaleOverride = -1f;
                knife.ClearKillCamTarget();
            }
        }

        trackedKnives.Clear();
        CurrentPhase = Phase.Idle;
        killKnife = null;
        targetTransform = null;
        targetEnemy = null;
    }

    private static bool Alive(Transform? t) => t is not null && t.GameObject.IsAlive();

    private bool IsTargetDead() => !targetEnemy.IsAlive() || targetEnemy.dead || !targetEnemy.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Climbs from the hit collider through its parents, so a hit on a limb is credited to the
    /// enemy it hangs from; null when no ancestor is a candidate.
    /// </summary>
    private TargetRef? OwnerOf(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            for (var i = 0; i < candidates.Count; i++)
            {
                if (candidates[i].Transform == t)
                {
                    return candidates[i];
                }
            }
        }

        return null;
    }

    private TargetRef? CandidateOf(Enemy enemy)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].Enemy == enemy)
            {
                return candidates[i];
            }
        }

        return null;
    }

    private TargetRef RentCandidate()
    {
        if (candidatePool.Count == 0)
        {
            return new TargetRef();
        }

        // Taken from the end so that no other entry shifts; it was already reset when it was
        // released.
        var last = candidatePool[^1];
        candidatePool.RemoveAt(candidatePool.Count - 1);
        return last;
    }

    /// <summary>
    /// Resets on release rather than on rent, so pooled entries do not hold on to enemies, knives
    /// or colliders.
    /// </summary>
    private void ReleaseCandidates()
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            candidates[i].Reset();
            candidatePool.Add(candidates[i]);
        }

        candidates.Clear();
    }

    /// <summary>One enemy the volley might finish, with what the prediction found for it.</summary>
    public sealed class TargetRef
    {
        public Enemy? Enemy { get; set; }
        public Transform? Transform { get; set; }
        /// <summary>
        /// Taken when the candidate is collected; predicted damage adds up in AccumulatedDamage and
        /// leaves the enemy itself untouched.
        /// </summary>
        public int Hp { get; set; }
        public bool UsesPartPrediction { get; set; }
        public int AccumulatedDamage { get; set; }
        public Knife? BestFinisher { get; set; }
        /// <summary>
        /// Starts at infinity so that the first predicted hit becomes the best one.
        /// </summary>
        public float BestDist { get; set; } = float.PositiveInfinity;
        public List<Knife> HittingKnives { get; } = new();
        public List<Collider> HittingCols { get; } = new();
        /// <summary>
        /// Parts already credited in this volley, which PredictDamage counts as zero from then on.
        /// </summary>
        public HashSet<PartDamageHandler> SeveredInPred { get; } = new();

        public bool IsDead => !Enemy.IsAlive() || Enemy.dead;

        /// <summary>
        /// Has to clear every stored property, as RentCandidate hands entries out again without
        /// touching them; a value left behind would count towards the next volley.
        /// </summary>
        internal void Reset()
        {
            Enemy = null;
            Transform = null;
            Hp = 0;
            UsesPartPrediction = false;
            AccumulatedDamage = 0;
            BestFinisher = null;
            BestDist = float.PositiveInfinity;
            HittingKnives.Clear();
            HittingCols.Clear();
            SeveredInPred.Clear();
        }
    }
}
