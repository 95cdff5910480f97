/*
 * Turns damage into a flinch, an injured walk, a crawl, a shock or a death. A surviving hit goes
 * through OnNonLethalHit, CheckInjured and CheckDowned in that order; a killing one sets dead,
 * lets RunDeathShockStep settle the materials, and only then has PerformDeath start the ragdoll.
 * The animation states meet in runController: injury and downing replace it, and the delayed end
 * of a flinch returns to whatever it holds by then. A shock keeps the replaced materials beside
 * their renderers until EndShock puts them back or the death step takes the renderers over.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Routines;
using Slowblade.Game.Effects;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Waves;

namespace Slowblade.Game.Enemies;

public partial class Enemy
{
    /// <summary>The engine stream of hit shakes and spins.</summary>
    public const string EffectRandomConcern = "enemy.effects";

    public float hitKnockbackSpeed = 9f;
    public float hitKnockbackDuration = 0.3f;
    public float ragdollImpulse = 28f;
    public float ragdollUpBoost = 4f;
    public float headshotRagdollMultiplier = 2.5f;
    public float headshotHeadUpBoost = 5f;
    public float headDecapCollapseScale = 0.01f;
    public float headDecapImpulse = 5f;
    public float headDecapUpBoost = 4f;
    public float headDecapSpin = 10f;
    public bool deathColorFade = true;
    public float deathColorFadeDuration = 1f;
    public float deathColorFadeStartBlend = 0.5f;
    public AnimatorController? hitController;
    public AnimatorController? injuredController;
    /// <summary>
    /// Share of maxHp at or below which the injured motion starts; crawlHpRatio is the same kind of
    /// limit for going down.
    /// </summary>
    public float injuredHpRatio = 0.35f;
    public float injuredSpeedMultiplier = 0.5f;
    public AnimatorController? downTransitionController;
    public AnimatorController? crawlController;
    public float crawlHpRatio = 0.1f;
    public float crawlSpeedMultiplier = 0.3f;
    public float downBlendDuration = 0.4f;
    /// <summary>
    /// Time from a flinch to the return of the run animation; the fall of a downed enemy is timed
    /// from it as well.
    /// </summary>
    public float hitAnimDuration = 0.55f;
    public Material? shockMaterial;
    public float shockShakeAmplitude = 0.035f;

    /// <summary>
    /// Colours of the first body renderer's material, read just before darkening; they mean
    /// something only once deathFadeCaptured is true.
    /// </summary>
    private Color deathFadeAliveBase = Color.White;
    private Color deathFadeAliveColor = Color.White;
    private bool deathFadeCaptured;
    private bool injuredSwapped;
    private bool downed;
    private bool shockActive;
    private float shockTimer;
    private List<Renderer>? shockRends;
    /// <summary>
    /// Runs parallel to shockRends: entry i is the material shockRends[i] wore before the shock, so
    /// the two must be filled and cleared together.
    /// </summary>
    private Material?[]? shockOrigMats;
    private Transform? shockShakeTf;
    private Vector3 shockShakeBaseLocalPos;
    private bool shockPending;
    private float shockPendingTimer;
    private float shockPendingDuration;
    /// <summary>
    /// Set when a death keeps the shock look; EnableRagdoll then leaves the darkening to
    /// ShockDeathBlink.
    /// </summary>
    private bool deferDeathDarken;
    private Renderer[]? shockDeathRends;
    private float shockDeathRemaining;
    /// <summary>
    /// Set only while ApplyHit runs, so the flinch and the ragdoll can read the knife's settings
    /// without a parameter. Burn ticks and fire flinches find it null.
    /// </summary>
    private Knife? currentHitKnife;
    private bool suppressNextKnockbackMovement;
    private Vector3 knockbackDir;
    private float knockbackRemaining;
    private DelayedCall? restoreRunCall;
    private DelayedCall? crawlCall;
    /// <summary>
    /// Kept after first use, so repeated hits schedule the same delegate instead of allocating one
    /// each.
    /// </summary>
    private Action? restoreRunAction;
    private Action? crawlAction;

    public bool IsDowned => downed;

    public bool IsInjured => injuredSwapped;

    public bool IsShocked => shockActive;

    public bool IsShockPending => shockPending;

    public float ShockTimeLeft => shockTimer;

    /// <summary>Factor on the push a knife of the killing volley gives the corpse.</summary>
    public virtual float CorpseHitImpulseScale => 1f;

    /// <summary>Material of a severed head.</summary>
    public virtual Material? DecapHeadMaterial => deathMaterial;

    /// <summary>False: a kill while shocked or by lightning ends the shock at once instead of blinking into the death material later.</summary>
    protected virtual bool TakesDeathShockHandOver => true;

    private Material? ShockMaterial
    {
        get
        {
            if (shockMaterial is not null)
            {
                return shockMaterial;
            }

            // Reached only by an enemy without a shock material of its own; a null result makes
            // TriggerShock do nothing.
            return EffectMaterials.Get(Engine, EffectMaterials.Shock);
        }
    }

    /// <summary>
    /// A component that is not a Collider is passed on as null, and with no knife a kill is
    /// recorded under volley -1.
    /// </summary>
    public bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Component? hitCollider)
        => ApplyHit(hitPoint, hitDirection, force, damage, hitCollider as Collider, null);

    /// <summary>Deals <paramref name="damage"/>; true when this hit killed. A dead enemy ignores it.</summary>
    public virtual bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        if (dead)
        {
            return false;
        }

        currentHitKnife = sourceKnife;
        hp -= damage;
        if (hp <= 0)
        {
            // Set before the death steps because others rely on it: delayed animation calls and
            // new shocks stop on it, and EnableRagdoll gives the headshot push only to a dead
            // enemy.
            dead = true;
            // Must precede PerformDeath: it sets the flag that tells EnableRagdoll not to darken,
            // and otherwise restores the shocked materials before their colours are read.
            var swap = RunDeathShockStep(sourceKnife is { ChainOnHit: true });
            KilledByVolleyId = sourceKnife?.VolleyId ?? -1;
            PerformDeath(hitPoint, hitDirection, force, hitCollider);
            if (swap)
            {
                ShockDeathBlink.Attach(GameObject, shockDeathRends, deathMaterial, shockDeathRemaining);
            }

            currentHitKnife = null;
            return true;
        }

        // The flinch goes first, so CheckInjured sees the hit controller in place and only changes
        // what the flinch returns to. One hit can pass both limits; the downed state comes last
        // and wins.
        OnNonLethalHit(hitDirection);
        CheckInjured();
        CheckDowned();
        currentHitKnife = null;
        return false;
    }

    /// <summary>A burn tick; true when it killed. During a punch wind-up it only takes hit points.</summary>
    public virtual bool ApplyDamageOverTime(Vector3 hitPoint, Vector3 hitDirection, int damage, Collider? hitCollider)
    {
        if (dead)
        {
            return false;
        }

        hp -= damage;
        if (hp <= 0)
        {
            dead = true;
            var swap = RunDeathShockStep(false);
            // A burn belongs to no volley, and its death passes a force of 0.
            KilledByVolleyId = -1;
            PerformDeath(hitPoint, hitDirection, 0f, hitCollider);
            if (swap)
            {
                ShockDeathBlink.Attach(GameObject, shockDeathRends, deathMaterial, shockDeathRemaining);
            }

            return true;
        }

        // Leaves before the injury checks too, so a limit crossed during the wind-up takes effect
        // only with a later hit that reaches them.
        if (IsPunching)
        {
            return false;
        }

        OnNonLethalHit(hitDirection);
        CheckInjured();
        CheckDowned();
        return false;
    }

    /// <summary>A flinch from fire spreading out of <paramref name="fromWorldPos"/>: the punch is cancelled, the body does not slide.</summary>
    public void ApplyFireSpreadKnockback(Vector3 fromWorldPos)
    {
        if (dead)
        {
            return;
        }

        // The flag holds for this one call: the knockback is skipped while the punch reset,
        // cooldown and hit animation still happen. Left set, it would take the slide from the next
        // real hit.
        suppressNextKnockbackMovement = true;
        // If both positions coincide on the ground plane, the direction falls back to straight
        // behind the enemy.
        var direction = MathX.FlatDirectionOr(Transform.Position - fromWorldPos, -Transform.Forward);
        OnNonLethalHit(direction);
        suppressNextKnockbackMovement = false;
    }

    /// <summary>
    /// Only the slide depends on the knife, the enemy and the fire flag; the punch is cancelled and
    /// put on cooldown in every case.
    /// </summary>
    protected virtual void OnNonLethalHit(Vector3 hitDirection)
    {
        if (currentHitKnife is not { SuppressHitKnockback: true } && AppliesKnockback && !suppressNextKnockbackMovement)
        {
            var flat = MathX.FlatDirectionOr(hitDirection, Vector3.Zero);
            // A purely vertical hit has no ground direction and starts no slide.
            if (flat != Vector3.Zero)
            {
                knockbackDir = flat;
                // Restarted, not added to, so quick hits do not pile up a longer slide.
                knockbackRemaining = hitKnockbackDuration;
            }
        }

        punched = false;
        punchImpactTime = 0;
        nextPunchAllowedTime = Now + punchCooldownAfterHit;
        // A downed enemy skips the reaction, which would replace its crawl with the standing
        // flinch and schedule a return.
        if (!downed)
        {
            PlayHitReaction();
        }
    }

    public void PlayHitReaction()
    {
        if (animator is null || hitController is null)
        {
            return;
        }

        if (animator.Controller != hitController)
        {
            animator.Controller = hitController;
            animator.Evaluate(0f);
        }

        animator.Play("Hit", 0, 0f);
        animator.Evaluate(0f);
        // Only the latest hit's return may run. With hits at 0 s and 0.4 s and a duration of 0.55
        // s, the run animation comes back at 0.95 s instead of cutting the second flinch at 0.55
        // s.
        restoreRunCall?.Cancel();
        restoreRunCall = Engine.DelayedCalls.Schedule(hitAnimDuration, restoreRunAction ??= RestoreRunAnim);
    }

    /// <summary>
    /// Reads runController when it runs, not when scheduled, so an enemy injured during the flinch
    /// returns to its injured motion. It can fire after a death or removal, hence the checks.
    /// </summary>
    public void RestoreRunAnim()
    {
        if (!dead && this.IsAlive() && animator is not null && runController is not null)
        {
            animator.Controller = runController;
        }
    }

    private void CheckInjured()
    {
        // The cast keeps the division from being done in integers. With maxHp 10 and a limit of
        // 0.35, 4 hit points give 0.4 and change nothing, while 3 give 0.3 and start the injured
        // motion. A maxHp of 0 or less is turned away before the division.
        if (!UsesInjuredMotion || injuredSwapped || injuredController is null || animator is null || maxHp <= 0 || (float)hp / maxHp > injuredHpRatio)
        {
            return;
        }

        injuredSwapped = true;
        runController = InjuredRunController(injuredController);
        animator.AddIKHandler(this);
        // A running flinch is left to finish; its scheduled return picks up the new runController.
        if (animator.Controller != hitController)
        {
            animator.Controller = runController;
            animator.Evaluate(0f);
        }
    }

    private void CheckDowned()
    {
        // Needs at least one of the two controllers; with neither, an enemy stays upright however
        // few hit points remain.
        if (!UsesInjuredMotion || downed || (downTransitionController is null && crawlController is null) || animator is null || maxHp <= 0 || (float)hp / maxHp > crawlHpRatio)
        {
            return;
        }

        EnterDownedState();
    }

    public void EnterDownedState()
    {
        punched = false;
        punchImpactTime = 0;
        // Set before the animator check, so an enemy without an animator still counts as downed
        // for the flinch, the escape and the corpse push.
        downed = true;
        // A flinch's pending return would otherwise reassign the controller in the middle of the
        // fall.
        restoreRunCall?.Cancel();
        if (animator is null)
        {
            return;
        }

        if (downTransitionController is not null)
        {
            animator.Controller = downTransitionController;
            runController = downTransitionController;
            animator.Play("Hit", 0, 0f);
            animator.Evaluate(0f);
            crawlCall?.Cancel();
            // The blend to the crawl begins at 60% of the hit time, which is 0.33 s with the
            // default 0.55 s.
            crawlCall = Engine.DelayedCalls.Schedule(hitAnimDuration * 0.6f, crawlAction ??= CrossFadeToCrawl);
        }
        else if (crawlController is not null)
        {
            animator.Controller = crawlController;
            runController = crawlController;
            animator.Play("Crawl", 0, 0f);
            animator.Evaluate(0f);
        }
    }

    public void CrossFadeToCrawl()
    {
        // Runs from a delayed call, so the enemy may have died or been removed since it was
        // scheduled.
        if (dead || !this.IsAlive() || animator is null || !downed)
        {
            return;
        }

        // Without a crawl controller the current one stays, and the blend below looks for a
        // "Crawl" state in that one.
        if (crawlController is not null && animator.Controller != crawlController)
        {
            animator.Controller = crawlController;
            runController = crawlController;
        }

        animator.CrossFadeInFixedTime("Crawl", downBlendDuration);
    }

    /// <summary>The body becomes a ragdoll pushed away from the player; in wave levels the corpse dissolves.</summary>
    protected virtual void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        // Cleared at every death that comes through here, so NotifyDecapKill has to be called
        // after this point for its mark to last.
        LastKillWasHeadshotDecap = false;
        var direction = hitDirection;
        var level = GetComponentInParent<Level>(includeInactive: true);
        if (level?.Player is { } player)
        {
            // The corpse flies away from the player, not along the hit; the hit's own direction
            // counts only with no player or with both on the same ground spot.
            direction = MathX.FlatDirectionOr(Transform.Position - player.Transform.Position, direction);
        }

        EnableRagdoll(direction, hitCollider, darken: true);
        var waves = GetComponentInParent<WaveController>(includeInactive: true);
        // A body the wave controller lists in its ledger gets no dissolve from here.
        if (waves is not null && waves.IsLedgerMember(Transform))
        {
            return;
        }

        if (SelfDissolveCorpse.ShouldDissolve(this))
        {
            // Settles for 1.5 s and dissolves for 1 s, so the corpse is gone 2.5 real seconds
            // after death.
            SelfDissolveCorpse.Attach(GameObject, 1.5f, 1f);
        }
    }

    public void EnableRagdoll(Vector3 hitDirection, Collider? hitCollider, bool darken)
    {
        if (animator is not null)
        {
            animator.Evaluate(0f);
            // The animator has to stop, or it would keep writing the bones that physics now moves.
            animator.Enabled = false;
        }

        var rig = GetComponent<Ragdoll>() ?? GetComponentInChildren<Ragdoll>(includeInactive: true);
        rig?.EnableRagdoll();
        SetRagdollKinematic(false);
        Renderer[]? bodyRenderers = null;
        if (darken && !deferDeathDarken)
        {
            bodyRenderers = CollectBodyRenderers();
            if (deathColorFade && deathMaterial is not null && bodyRenderers.Length > 0 && bodyRenderers[0].SharedMaterial is { } live)
            {
                // Read before DarkenRenderers, which replaces this very material; afterwards only
                // the death colour could be found. The first renderer speaks for the whole body.
                deathFadeAliveBase = ColorOf(live, DeathFadeBaseColorId, Color.White);
                deathFadeAliveColor = ColorOf(live, DeathFadeColorId, Color.White);
                deathFadeCaptured = true;
            }

            DarkenRenderers(bodyRenderers);
        }

        ApplyTintOverride();
        if (deathFadeCaptured && bodyRenderers is not null)
        {
            StartDeathColorFade(GameObject, bodyRenderers);
        }

        // The struck part takes the push; without one the first ragdoll body does, and with
        // neither the corpse simply drops.
        var body = hitCollider?.AttachedRigidbody;
        if (body is null && ragdollBodies is { Length: > 0 })
        {
            body = ragdollBodies[0];
        }

        if (body is null)
        {
            return;
        }

        var push = MathX.FlatDirectionOr(hitDirection, Transform.Forward);
        var m = ragdollImpulse;
        var u = ragdollUpBoost;
        if (downed)
        {
            // With the defaults a downed body gets 28 * 0.2 = 5.6 along the ground and no lift, a
            // normal kill 28 and 4, and a headshot 28 * 2.5 = 70 and 5. Being downed takes
            // precedence over the headshot, which is recognised by "Head" in the collider object's
            // name.
            m = ragdollImpulse * 0.2f;
            u = 0f;
        }
        else if (dead && Knife.GlobalHeadshotEnabled == 1 && hitCollider is not null && hitCollider.GameObject.Name.Contains("Head", StringComparison.Ordinal))
        {
            m = ragdollImpulse * headshotRagdollMultiplier;
            u = headshotHeadUpBoost;
        }

        // Scales push and lift alike, so the knife and the enemy change the strength of the throw
        // but not its angle.
        var s = (currentHitKnife?.DeathRagdollScale ?? 1f) * knockbackMultiplier;
        body.AddForce(((push * m) + (Vector3.UnitY * u)) * s, ForceMode.Impulse);
    }

    /// <summary>Gives every body renderer the death material (nothing without one).</summary>
    public void DarkenRenderers() => DarkenRenderers(CollectBodyRenderers());

    private void DarkenRenderers(Renderer[] renderers)
    {
        if (deathMaterial is null)
        {
            return;
        }

        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].SharedMaterial = deathMaterial;
        }
    }

    /// <summary>Every renderer of this enemy's own body: not knives, shields, flashes, balls or another enemy's parts. A new array per call.</summary>
    public Renderer[] CollectBodyRenderers()
    {
        // One buffer per engine for every enemy: each dies once, so a buffer of its own would
        // only move the list's growth into its death frame.
        var scratch = Engine.Services.Get<RendererScratch>();
        if (scratch is null)
        {
            scratch = new RendererScratch();
            Engine.Services.Set(scratch);
        }

        var found = scratch.Renderers;
        found.Clear();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        var count = 0;

        // A knife, shield, flash or ball holding this whole body keeps every renderer out; that is
        // asked once here, and each renderer then walks up only as far as its own enemy.
        if (HeldByNonBodyPart(Transform))
        {
            // Emptied on this path too, so the shared list does not keep references to these
            // renderers.
            found.Clear();
            return [];
        }

        for (var i = 0; i < found.Count; i++)
        {
            var renderer = found[i];
            if (renderer is TrailRenderer || !IsOwnBodyPart(renderer))
            {
                continue;
            }

            // Packs the kept renderers to the front of the same list. count never passes i, so no
            // unread entry is overwritten.
            found[count++] = renderer;
        }

        var result = count == 0 ? [] : new Renderer[count];
        found.CopyTo(0, result, 0, count);
        found.Clear();
        return result;
    }

    // The nearest enemy at or above the renderer is this one, and no knife, shield, flash or ball
    // sits between (destroyed objects are passed over, as the component searches do).
    private bool IsOwnBodyPart(Renderer renderer)
    {
        for (var t = renderer.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.IsDestroyed)
            {
                continue;
            }

            // Tested before the enemy on the same object, so an object that is both is treated as
            // not part of the body.
            if (IsNonBodyPart(go))
            {
                return false;
            }

            if (go.GetComponent<Enemy>() is { } owner)
            {
                return owner == this;
            }
        }

        return false;
    }

    private static bool HeldByNonBodyPart(Transform? from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            if (!t.GameObject.IsDestroyed && IsNonBodyPart(t.GameObject))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks at this one object only; walking up the parents is left to the two callers.
    /// </summary>
    private static bool IsNonBodyPart(GameObject go)
        => go.GetComponent<Knife>() is not null
            || go.GetComponent<ShieldDeflector>() is not null
            || go.GetComponent<HeadshotFlash>() is not null
            || go.GetComponent<RollingBall>() is not null;

    /// <summary>
    /// Serves both the body and the severed head, and does nothing until EnableRagdoll has captured
    /// the living colours. Opaque black stands in for a colour the death material lacks.
    /// </summary>
    public void StartDeathColorFade(GameObject host, Renderer[] renderers)
    {
        if (!deathColorFade || !deathFadeCaptured || deathMaterial is null || renderers.Length == 0)
        {
            return;
        }

        var deadBase = ColorOf(deathMaterial, DeathFadeBaseColorId, new Color(0f, 0f, 0f, 1f));
        var deadColor = ColorOf(deathMaterial, DeathFadeColorId, new Color(0f, 0f, 0f, 1f));
        DeathColorFade.Begin(host, renderers, deathFadeAliveBase, deathFadeAliveColor, deadBase, deadColor, deathColorFadeDuration, deathColorFadeStartBlend);
    }

    /// <summary>Marks a decapitating kill at <paramref name="decapPos"/>; the one enemy it leaves standing is armed to escape.</summary>
    public static void NotifyDecapKill(Enemy victim, Vector3 decapPos)
    {
        LastKillWasHeadshotDecap = true;
        LastDecapPosition = decapPos;
        ArmAfterDecap(victim);
    }

    /// <summary>Puts a "SeveredHead" sphere where the head was, throws it along <paramref name="hitDir"/> and collapses the real head.</summary>
    public void SeverHeadVisual(Collider? headCollider, Vector3 hitDir)
    {
        if (headCollider is null)
        {
            return;
        }

        var worldScaleY = headCollider.Transform.LossyScale.Y;
        // The collider's size is local, so the world scale is multiplied in: a sphere of radius
        // 0.12 at scale 1.5 gives 0.36. For other shapes the scale is divided out first, which
        // leaves 0.4 world units.
        var diameter = headCollider switch
        {
            SphereCollider sphere => 2f * sphere.radius,
            CapsuleCollider capsule => 2f * capsule.radius,
            BoxCollider box => MathF.Max(box.size.X, MathF.Max(box.size.Y, box.size.Z)),
            _ => 0.4f / MathF.Max(worldScaleY, 1e-6f),
        } * worldScaleY;
        var level = GetComponentInParent<Level>(includeInactive: true);
        var head = Engine.Scene.CreateObject("SeveredHead");
        // A child of the level and not of the enemy, so the head does not move or disappear with
        // the body; that is also why it gets a dissolve of its own below.
        head.Transform.SetParent(level?.Transform, worldPositionStays: true);
        head.Transform.Position = headCollider.Bounds.Center;
        head.Transform.LocalScale = new Vector3(MathF.Max(diameter, 0.1f));
        var renderer = head.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Sphere;
        renderer.SharedMaterial = DecapHeadMaterial ?? GetComponentInChildren<MeshRenderer>()?.SharedMaterial;
        renderer.castShadows = false;
        renderer.receiveShadows = false;
        if (tintOverride != Color.White)
        {
            renderer.GetPropertyBlock(tintBlock);
            tintBlock.SetColor(DeathFadeBaseColorId, tintOverride);
            tintBlock.SetColor(DeathFadeColorId, tintOverride);
            renderer.SetPropertyBlock(tintBlock);
        }

        // The colours come from EnableRagdoll's darkening, so the head fades only if the body was
        // darkened before this call.
        if (deathColorFade && deathFadeCaptured)
        {
            StartDeathColorFade(head, [renderer]);
        }

        // The radius is local and the object is scaled to the diameter, so the collider spans
        // exactly the head's size.
        head.AddComponent<SphereCollider>().radius = 0.5f;
        var body = head.AddComponent<Rigidbody>();
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var direction = MathX.FlatDirectionOr(hitDir, Transform.Forward);
        body.AddForce(((direction * headDecapImpulse) + (Vector3.UnitY * headDecapUpBoost)) * knockbackMultiplier, ForceMode.Impulse);
        body.AddTorque(RandomInsideUnitSphere() * headDecapSpin, ForceMode.Impulse);
        if (SelfDissolveCorpse.ShouldDissolve(this))
        {
            SelfDissolveCorpse.Attach(head, 1.5f, 1f);
        }

        // Comes last because the size and centre used above are read from this collider while it
        // still has its real scale.
        headCollider.Transform.LocalScale = new Vector3(headDecapCollapseScale);
    }

    /// <summary>Lightning: the body takes the shock material and shakes for <paramref name="duration"/> unscaled seconds (a longer one wins).</summary>
    public void TriggerShock(float duration)
    {
        if (dead || ShockMaterial is not { } material)
        {
            return;
        }

        // Materials are recorded only when a shock starts. Doing it again during one would store
        // the shock material as the original, and the body would never get its own look back.
        if (!shockActive)
        {
            var renderers = CollectBodyRenderers();
            shockRends = new List<Renderer>(renderers);
            shockOrigMats = new Material?[renderers.Length];
            for (var i = 0; i < renderers.Length; i++)
            {
                shockOrigMats[i] = renderers[i].SharedMaterial;
                renderers[i].SharedMaterial = material;
            }

            // Only a separate animator object is shaken; moving the enemy's own transform would
            // shift its actual position.
            shockShakeTf = animator is not null && animator.Transform != Transform ? animator.Transform : null;
            shockShakeBaseLocalPos = shockShakeTf?.LocalPosition ?? Vector3.Zero;
            shockActive = true;
        }

        shockTimer = MathF.Max(shockTimer, duration);
    }

    /// <summary>
    /// Picks by state: no delay starts now, a running shock is lengthened without waiting, and a
    /// waiting one is merged.
    /// </summary>
    public void TriggerShockDelayed(float duration, float delay)
    {
        if (dead)
        {
            return;
        }

        if (delay <= 0f)
        {
            TriggerShock(duration);
        }
        else if (shockActive)
        {
            shockTimer = MathF.Max(shockTimer, duration);
        }
        else if (shockPending)
        {
            // Merging keeps the earlier start and the longer duration: 0.5 s waiting in 0.3 s,
            // joined by 0.4 s in 0.1 s, becomes 0.5 s in 0.1 s.
            shockPendingTimer = MathF.Min(shockPendingTimer, delay);
            shockPendingDuration = MathF.Max(shockPendingDuration, duration);
        }
        else
        {
            shockPending = true;
            shockPendingTimer = delay;
            shockPendingDuration = duration;
        }
    }

    /// <summary>Advances the shock timers by the step's real length (a shock is unscaled).</summary>
    public virtual void TickShock()
    {
        var step = Engine.Time.FixedRealDeltaTime;
        if (shockPending)
        {
            shockPendingTimer -= step;
            if (shockPendingTimer <= 0f)
            {
                shockPending = false;
                TriggerShock(shockPendingDuration);
            }
        }

        if (!shockActive)
        {
            return;
        }

        // A shock that began a few lines above loses this step's time as well, so the step in
        // which it starts counts towards its duration.
        shockTimer -= step;
        if (shockTimer <= 0f)
        {
            EndShock();
            return;
        }

        if (shockShakeTf is not null)
        {
            var r = RandomInsideUnitSphere();
            var a = shockShakeAmplitude;
            // Offset from the stored rest position, not from the last shaken one, so the body
            // cannot drift; the vertical part is half as strong.
            shockShakeTf.LocalPosition = shockShakeBaseLocalPos + new Vector3(r.X * a, r.Y * 0.5f * a, r.Z * a);
        }
    }

    /// <summary>
    /// Also cancels a shock still waiting to start, even when none is active.
    /// </summary>
    public void EndShock()
    {
        shockPending = false;
        if (!shockActive)
        {
            return;
        }

        shockActive = false;
        shockTimer = 0f;
        if (shockRends is not null && shockOrigMats is not null)
        {
            var n = Math.Min(shockRends.Count, shockOrigMats.Length);
            for (var i = 0; i < n; i++)
            {
                // Renderers destroyed during the shock are passed over, and one that had no
                // material before keeps the shock material.
                if (shockRends[i].IsAlive() && shockOrigMats[i] is { } original)
                {
                    shockRends[i].SharedMaterial = original;
                }
            }
        }

        if (shockShakeTf is not null && shockShakeTf.GameObject.IsAlive())
        {
            shockShakeTf.LocalPosition = shockShakeBaseLocalPos;
        }

        shockRends = null;
        shockOrigMats = null;
        shockShakeTf = null;
    }

    /// <summary>The given renderers end their shock on <paramref name="deathMat"/> instead of their old material.</summary>
    public void RedirectShockRestore(Renderer[] renderers, Material? deathMat)
    {
        // Changes only the stored originals: nothing is visible until EndShock writes them back,
        // and without recorded materials the call has no effect.
        if (shockRends is null || shockOrigMats is null || deathMat is null)
        {
            return;
        }

        foreach (var renderer in renderers)
        {
            var index = shockRends.IndexOf(renderer);
            if (index >= 0 && index < shockOrigMats.Length)
            {
                shockOrigMats[index] = deathMat;
            }
        }
    }

    // True when the body stays in the shock material and a blink hands it to the death material later.
    private bool RunDeathShockStep(bool killedByLightning)
    {
        var alreadyShocked = shockActive || shockPending;

        // The shock look is asked for only when there is a shock to hand over: a plain kill never
        // needs it, and its first lookup goes to the content folder.
        if ((alreadyShocked || killedByLightning) && TakesDeathShockHandOver && deathMaterial is not null && ShockMaterial is { } material)
        {
            // A running shock already knows its renderers. A waiting shock or a lightning kill has
            // not touched the body yet, so they are collected and given the material here.
            var renderers = shockActive && shockRends is not null ? shockRends.ToArray() : CollectBodyRenderers();
            for (var i = 0; i < renderers.Length; i++)
            {
                renderers[i].SharedMaterial = material;
            }

            shockDeathRends = renderers;
            // A shock with 0.4 s left keeps its 0.4 s, one almost over or still waiting gets 0.18
            // s, and a lightning kill on an unshocked body 0.35 s.
            shockDeathRemaining = alreadyShocked ? MathF.Max(shockTimer, 0.18f) : 0.35f;
            if (shockShakeTf is not null && shockShakeTf.GameObject.IsAlive())
            {
                shockShakeTf.LocalPosition = shockShakeBaseLocalPos;
            }

            shockShakeTf = null;
            // The shock is closed by hand because EndShock would put the living materials back on
            // the body.
            shockActive = false;
            shockTimer = 0f;
            shockPending = false;
            deferDeathDarken = true;
            return true;
        }

        // With no hand-over the original materials return now, so EnableRagdoll reads the living
        // colours and not those of the shock.
        EndShock();
        return false;
    }

    // A colour the material sets, else its main colour when its shader has the property, else the fallback.
    private static Color ColorOf(Material material, int id, Color fallback)
    {
        if (material.Properties.TryGet(id, out var value))
        {
            return Color.FromVector4(value.Vector);
        }

        return material.HasProperty(id) ? material.Color : fallback;
    }

    private Vector3 RandomInsideUnitSphere() => Engine.Random.Stream(EffectRandomConcern).InsideUnitSphere;

    /// <summary>
    /// Being its own type lets the engine's services hold one list for all enemies; it is emptied
    /// after each use.
    /// </summary>
    private sealed class RendererScratch
    {
        public List<Renderer> Renderers { get; } = new();
    }
}
