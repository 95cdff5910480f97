/*
 * Takes a lone enemy through the phases None, Reaction and Running. Arming comes from a chance
 * roll in TryArmLoneEscape or, for sure, from a decapitating kill through ArmAfterDecap; after
 * that StepEscape decides what a physics step does. It advances the reaction through
 * UpdatePanicReaction and, once that has ended, hands back the speed and facing rule that RunAway
 * takes. Entering the panic lowers hp to 1 and keeps the old value, and ResetPanicReaction is the
 * counterpart that restores it together with pose, height and controller.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Enemies;

/// <summary>The lone enemy's panic: armed when it is left alone, a shock reaction, then a run away that slows to a stop.</summary>
public partial class Enemy
{
    /// <summary>
    /// Both the arming roll and the choice of panic pattern draw from this stream, so an extra draw
    /// in one shifts the results of the other.
    /// </summary>
    public const string EscapeRandomConcern = "enemy.escape";

    public float escapeSpeedMultiplier = 1.15f;
    /// <summary>
    /// Up to this distance from the target the run keeps its full speed; from here to
    /// escapeStopDistance it falls to zero.
    /// </summary>
    public float escapeSlowStartDistance = 6f;
    public float escapeStopDistance = 14f;
    public float escapeFalloffExponent = 2.5f;
    public AnimatorController? panicEscapeController;
    public PanicEscapeConfig? panicEscapeConfig;
    public float panicReactionBackpedalSpeed = 1.6f;
    public float panicTurnSpeed = 12f;

    private Level? cachedLevelForEscape;
    private EscapePhase escapePhase;
    private bool escapeArmed;
    private float escapePhaseTimer;
    /// <summary>
    /// World height when the panic began; the crawl's offset is measured from it and a reset
    /// returns to it.
    /// </summary>
    private float crawlBaseY;
    /// <summary>
    /// Hit points to give back when the panic is undone; -1 means nothing is saved.
    /// </summary>
    private int hpBeforePanic = -1;
    private PanicEscapeConfig.Pattern? activePanicPattern;

    /// <summary>This enemy will panic whenever it is left alone; never cleared.</summary>
    public bool EscapeArmed => escapeArmed;

    public bool IsPanicking => escapePhase != EscapePhase.None;

    public EscapePhase CurrentEscapePhase => escapePhase;

    /// <summary>
    /// Called by <paramref name="level"/> when the escape mode is on and the alive count has just
    /// dropped to one: that enemy is armed with probability <paramref name="chance"/>.
    /// </summary>
    public static void TryArmLoneEscape(Level? level, float chance)
    {
        if (!level.IsAlive() || GlobalEscapeMode <= 0 || level.Enemies is not { } enemies)
        {
            return;
        }

        var lone = LoneEnemy(enemies);
        // These refusals come before the random draw, so an enemy that cannot be armed does not
        // advance the stream.
        if (lone is null || lone.escapeArmed || !lone.CanEscape || lone.downed || lone.injuredSwapped)
        {
            return;
        }

        if (lone.Engine.Random.Stream(EscapeRandomConcern).Value < chance)
        {
            lone.escapeArmed = true;
        }
    }

    /// <summary>
    /// Being armed is not enough: the mode must be 1 at the time of asking, and an enemy that is
    /// downed or already moving injured does not flee.
    /// </summary>
    public bool EscapeConditionsMet() => GlobalLastEnemyEscapeMode == 1 && escapeArmed && !downed && !injuredSwapped;

    // A decapitating kill that leaves one enemy standing arms it for sure.
    private static void ArmAfterDecap(Enemy victim)
    {
        if (GlobalLastEnemyEscapeMode != 1 || !victim.IsAlive() || victim.GetComponentInParent<Level>(includeInactive: true)?.Enemies is not { } enemies)
        {
            return;
        }

        var lone = LoneEnemy(enemies);
        if (lone is not null && lone.CanEscape && !lone.downed && !lone.injuredSwapped)
        {
            lone.escapeArmed = true;
        }
    }

    // Counts every enemy that exists, lives and is active, clear-counting or not; the one found when exactly one is.
    private static Enemy? LoneEnemy(IReadOnlyList<Enemy> enemies)
    {
        Enemy? last = null;
        var count = 0;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            // IsAlive covers the object's existence and dead covers the kill, so a corpse still in
            // the scene is not counted.
            if (enemy.IsAlive() && !enemy.dead && enemy.GameObject.ActiveInHierarchy)
            {
                count++;
                last = enemy;
            }
        }

        return count == 1 ? last : null;
    }

    /// <summary>
    /// The escape's share of a physics step. Returns what the step does next: stop at once
    /// (the kill cam is watching), stop after the slide and snap (still reacting), run away at
    /// <paramref name="escapeSpeed"/>, or walk as usual (panic undone when company arrived).
    /// </summary>
    private EscapeStep StepEscape(Vector3 target, float a, float deltaTime, out float escapeSpeed, out bool holdFacing)
    {
        escapeSpeed = 0f;
        holdFacing = false;
        if (!EscapeConditionsMet())
        {
            return EscapeStep.Walk;
        }

        // The parent search runs only until a level is found; later steps reuse it.
        cachedLevelForEscape ??= GetComponentInParent<Level>(includeInactive: true);
        var level = cachedLevelForEscape;
        // Two or more living enemies end the panic. The reset runs only if one had begun, so an
        // armed enemy in company just walks.
        if (!level.IsAlive() || level.AliveEnemyCount >= 2)
        {
            if (escapePhase != EscapePhase.None)
            {
                ResetPanicReaction();
            }

            return EscapeStep.Walk;
        }

        // Returning before the reaction update leaves the phase and its timer as they are, so the
        // panic resumes where it stood once the kill cam is done.
        if (level.KillCam is { } killCam && killCam.IsAlive() && killCam.IsActive)
        {
            return EscapeStep.Freeze;
        }

        if (escapePhase != EscapePhase.Running)
        {
            UpdatePanicReaction(target, deltaTime);
            // The phase is checked again because the update can finish the reaction, or skip it,
            // within this very step; the run then starts without losing a step.
            if (escapePhase != EscapePhase.Running)
            {
                return EscapeStep.React;
            }
        }

        var m = escapeSpeedMultiplier;
        if (activePanicPattern is { locomotion: PanicLocomotion.CrawlAway } crawl)
        {
            m = crawl.crawlSpeedMultiplier;
            holdFacing = crawl.crawlFacesFriend;
        }

        var position = Transform.Position;
        var d = new Vector2(target.X - position.X, target.Z - position.Z).Length();
        // Fraction of full speed by distance: with a start of 6 and a stop of 14, a distance of 10
        // gives 4 / 8 = 0.5, which the exponent 2.5 turns into about 0.18. At 6 or nearer it is 1,
        // at 14 or farther 0. The 0.01 floor prevents a division by zero when both distances are
        // equal.
        var f = Math.Clamp((escapeStopDistance - d) / MathF.Max(0.01f, escapeStopDistance - escapeSlowStartDistance), 0f, 1f);
        f = MathF.Pow(f, MathF.Max(1f, escapeFalloffExponent));
        escapeSpeed = a * m * f;
        return EscapeStep.Run;
    }

    private void RunAway(Vector3 target, float escapeSpeed, bool holdFacing, float deltaTime)
    {
        var position = Transform.Position;
        var flat = new Vector3(position.X - target.X, 0f, position.Z - target.Z);
        var distance = flat.Length();
        // Standing on the target gives no direction to flee in, and dividing by this length would
        // spoil the position.
        if (distance < 1e-4f)
        {
            return;
        }

        var away = flat / distance;
        Transform.Position = position + (away * escapeSpeed * deltaTime);
        var pattern = activePanicPattern;
        // A pattern whose reactionClipTurns is set was already snapped to face away when its
        // reaction ended, so it is not turned here.
        if (!holdFacing && pattern is not { reactionClipTurns: true })
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathX.LookRotation(away), Math.Clamp(panicTurnSpeed * deltaTime, 0f, 1f));
        }

        if (pattern is { crawlPitchX: not 0f })
        {
            var forward = Transform.Forward;
            var flatForward = new Vector3(forward.X, 0f, forward.Z);
            if (flatForward.LengthSquared() > 1e-8f)
            {
                // The pitch is rebuilt from the flattened heading each time. Multiplying it onto
                // the current rotation would add the angle again on every step and roll the body
                // over.
                Transform.Rotation = MathX.LookRotation(Vector3.Normalize(flatForward)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pattern.crawlPitchX * MathF.PI / 180f);
            }
        }
    }

    /// <summary>
    /// Writes base plus offset as an absolute height, so repeated calls hold the crawl level
    /// instead of sinking it further.
    /// </summary>
    private void HoldCrawlHeight()
    {
        if (escapePhase == EscapePhase.Running && activePanicPattern is { crawlYOffset: not 0f } pattern)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, crawlBaseY + pattern.crawlYOffset, p.Z);
        }
    }

    /// <summary>
    /// The first call sets the panic up and then falls through to the first reaction step; later
    /// calls only turn, back away and count down. The call in which the timer runs out switches to
    /// the crawl or run animation and sets Running.
    /// </summary>
    private void UpdatePanicReaction(Vector3 target, float dt)
    {
        if (escapePhase == EscapePhase.None)
        {
            punched = false;
            punchImpactTime = 0;
            crawlBaseY = Transform.Position.Y;
            // The old value must be saved before hp becomes 1. From then on a hit of 1 damage is
            // enough to kill.
            hpBeforePanic = hp;
            hp = 1;
            activePanicPattern = panicEscapeConfig?.PickRandom(Engine.Random.Stream(EscapeRandomConcern));
            var pattern = activePanicPattern;
            // Without a controller, animator or pattern there is nothing to play, so the reaction
            // is skipped. A chosen pattern stays set, and its crawl speed and offset still apply
            // to the run.
            if (panicEscapeController is null || animator is null || pattern is null)
            {
                escapePhase = EscapePhase.Running;
                return;
            }

            animator.applyRootMotion = pattern.reactionUseRootMotion;
            var t = 0f;
            if (pattern.reactionClip is { } clip)
            {
                var s = pattern.reactionSpeed > 0.01f ? pattern.reactionSpeed : 1f;
                animator.speed = s;
                var start = Math.Clamp(pattern.reactionStartFraction, 0f, 1f);
                PlayPanicClip(clip, 0f, start);
                var end = pattern.reactionEndFraction > 0.01f ? MathF.Min(pattern.reactionEndFraction, 1f) : 1f;
                // An explicit reactionDuration wins; otherwise the time is the played part of the
                // clip divided by its speed. A 2 s clip from 0.25 to 0.75 at speed 1.25 takes 0.5
                // * 2 / 1.25 = 0.8 s. An end before the start counts as the clip's end. With no
                // clip t stays 0 and the reaction ends in this same call.
                t = pattern.reactionDuration > 0.01f ? pattern.reactionDuration : ((end < start ? 1f : end) - start) * clip.Length / s;
            }

            escapePhaseTimer = t;
            escapePhase = EscapePhase.Reaction;
        }

        // Not null here: Reaction is entered only with a pattern, and ResetPanicReaction clears
        // phase and pattern together.
        var active = activePanicPattern!;
        var position = Transform.Position;
        if (active.reactionFaceVictim)
        {
            var toVictim = new Vector3(LastDecapPosition.X - position.X, 0f, LastDecapPosition.Z - position.Z);
            if (toVictim.LengthSquared() > 1e-8f)
            {
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathX.LookRotation(Vector3.Normalize(toVictim)), Math.Clamp(panicTurnSpeed * dt, 0f, 1f));
            }
        }

        var away = new Vector3(position.X - target.X, 0f, position.Z - target.Z);
        if (active.reactionBackpedal && away.LengthSquared() > 1e-8f)
        {
            Transform.Position = position + (Vector3.Normalize(away) * panicReactionBackpedalSpeed * dt);
        }

        escapePhaseTimer -= dt;
        if (escapePhaseTimer > 0f)
        {
            return;
        }

        if (animator is not null)
        {
            // The reaction's speed and root motion must not carry over into the crawl or run,
            // whose movement comes from RunAway.
            animator.speed = 1f;
            animator.applyRootMotion = false;
        }

        if (active.reactionClipTurns && away.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = MathX.LookRotation(Vector3.Normalize(away));
        }

        if (active.locomotion == PanicLocomotion.CrawlAway && active.crawlClip is { } crawlClip)
        {
            PlayPanicClip(crawlClip, active.enterBlendTime, 0f);
        }
        else
        {
            RestoreRunAnim();
        }

        escapePhase = EscapePhase.Running;
    }

    private void PlayPanicClip(AnimationClip clip, float blend, float startNormalized)
    {
        if (animator is null || panicEscapeController is null)
        {
            return;
        }

        var overrides = new AnimatorOverrideController(panicEscapeController);
        overrides.OverrideFirstClip(clip);
        animator.Controller = overrides;
        if (blend > 0.001f)
        {
            // This call takes its offset in seconds, unlike Play below, which takes a fraction:
            // 0.25 of a 2 s clip is passed as 0.5.
            animator.CrossFadeInFixedTime(PanicStateName, blend, 0, clip.Length * startNormalized);
            return;
        }

        animator.Evaluate(0f);
        animator.Play(PanicStateName, 0, startNormalized);
        animator.Evaluate(0f);
    }

    /// <summary>Company arrived: the panic is undone (hit points back, the crawl's height and pitch undone); the arming stays.</summary>
    public void ResetPanicReaction()
    {
        // Crawl height and pitch are applied only while Running, so a panic cut short during the
        // reaction has neither to undo.
        if (escapePhase == EscapePhase.Running && activePanicPattern is { } pattern)
        {
            if (pattern.crawlYOffset != 0f)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, crawlBaseY, p.Z);
            }

            var forward = Transform.Forward;
            var flatForward = new Vector3(forward.X, 0f, forward.Z);
            if (pattern.crawlPitchX != 0f && flatForward.LengthSquared() > 1e-8f)
            {
                Transform.Rotation = MathX.LookRotation(Vector3.Normalize(flatForward));
            }
        }

        escapePhase = EscapePhase.None;
        escapePhaseTimer = 0f;
        activePanicPattern = null;
        // Clearing the saved value back to -1 keeps a second reset from overwriting hp with an old
        // number.
        if (hpBeforePanic >= 0)
        {
            hp = hpBeforePanic;
            hpBeforePanic = -1;
        }

        if (animator is not null)
        {
            animator.speed = 1f;
            animator.applyRootMotion = false;
            // A dead enemy keeps its controller; a living one leaves the panic clip for its
            // current run controller.
            if (!dead && runController is not null)
            {
                animator.Controller = runController;
            }
        }
    }

    private enum EscapeStep
    {
        Walk,
        Freeze,
        React,
        Run,
    }
}
