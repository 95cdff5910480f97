/*
 * Runs a shield-bearing enemy as a timed cycle of walking and blocking that ends for good when the
 * shield breaks. ManualFixedUpdate advances the phase timer and EnterPhase switches phase and
 * animation, while the blocking state decides which hits are refused. Stuck knives and burn ticks
 * add to one shared counter, and whichever brings it to the limit calls BreakShield. That sets the
 * broken flag, which stops the cycle and hands movement and punching back to the base enemy, and
 * throws the shield object off as a loose physics body.
 */
using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Cameras;
using Slowblade.Game.Effects;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Enemies;

/// <summary>
/// An enemy that walks, then raises a shield on its left hand for a while. Raised, nothing hurts
/// it and knives from the front stick in the shield; each stuck knife or burn tick is one point,
/// and at <see cref="shieldHp"/> the shield breaks off and falls away. The rest of the volley that
/// broke it cannot hurt it; after that it is a plain enemy.
/// </summary>
public class EnemyShield : Enemy
{
    public enum Phase
    {
        Walk = 0,
        BlockStart = 1,
        BlockIdle = 2,
        BlockEnd = 3,
    }

    /// <summary>
    /// With the defaults one cycle lasts 3 + 0.4 + 1 + 0.4 = 4.8 seconds, and the enemy blocks for
    /// the last 1.8 of them.
    /// </summary>
    public float walkDuration = 3f;
    public float blockStartDuration = 0.4f;
    public float blockIdleDuration = 1f;
    public float blockEndDuration = 0.4f;
    public float blockBlendDuration = 0.15f;
    public string runStateName = "Run";
    public string blockStartStateName = "BlockStart";
    public string blockIdleStateName = "BlockIdle";
    public string blockEndStateName = "BlockEnd";
    public Template? shieldModelPrefab;
    public string leftHandBoneName = "Left_Hand";
    public Vector3 shieldLocalPosition;
    public Vector3 shieldLocalEulerAngles;
    public Vector3 shieldLocalScale = Vector3.One;
    public Vector3 shieldColliderCenter;
    public Vector3 shieldColliderSize = new(0.5f, 0.5f, 0.1f);
    public Material? shieldMaterial;
    /// <summary>
    /// When none is set, the broken shield takes the enemy's own death material instead.
    /// </summary>
    public Material? shieldDeadMaterial;
    /// <summary>
    /// Total points over the shield's whole life, not per block: points carry over from one phase
    /// to the next. At 3 the third point breaks it; at 1 or below the first one does.
    /// </summary>
    public int shieldHp = 3;
    public float shieldBreakImpulse = 6f;
    public float shieldBreakUpBoost = 3f;
    public float bulletTimeScaleThreshold = 0.5f;

    // Off unless a template asks: a label over every shield bearer and a chatty log are for tuning only.
    public bool debugDraw;
    public bool debugLog;

    [NonSerialized]
    public Phase phase = Phase.Walk;

    /// <summary>
    /// Time spent in the current phase, summed from the step's deltaTime, so phases stretch when
    /// bullet time shortens that step.
    /// </summary>
    [NonSerialized]
    public float phaseTimer;

    [NonSerialized]
    public GameObject? attachedShield;

    [NonSerialized]
    public int shieldDamageAccumulator;

    [NonSerialized]
    public bool shieldBroken;

    /// <summary>
    /// Volley of the knife that broke the shield. Zero means no volley is exempt, as after a break
    /// by burning.
    /// </summary>
    [NonSerialized]
    public int brokenVolleyId;

    private bool wasInBulletTime;

    /// <summary>
    /// Covers raising and lowering the shield as well as holding it. It depends on the phase alone,
    /// not on whether a shield object is attached.
    /// </summary>
    public virtual bool IsBlocking => !shieldBroken && phase != Phase.Walk;

    public bool ShieldBroken => shieldBroken;

    public override bool IsInvulnerable => IsBlocking;

    public override bool CanEscape => shieldBroken;

    public override bool UsesInjuredMotion => shieldBroken;

    /// <summary>
    /// While blocking, only a boomerang on its way back gets past. After the break, only knives of
    /// the breaking volley are refused: if volley 7 broke the shield, its remaining knives do
    /// nothing and volley 8 hurts as usual.
    /// </summary>
    public override bool IsInvulnerableTo(Knife knife)
    {
        if (IsBlocking)
        {
            return !knife.IsBoomerangReturning;
        }

        return shieldBroken && brokenVolleyId != 0 && knife.VolleyId == brokenVolleyId;
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead)
        {
            return;
        }

        // The timer stops here, so the phase stays at Walk and the shield is not raised again.
        if (shieldBroken)
        {
            base.ManualFixedUpdate(target, speed, deltaTime);
            return;
        }

        phaseTimer += deltaTime;
        if (phase == Phase.Walk)
        {
            // Walking is the base movement; the blocking phases below skip this call, so the enemy
            // holds its ground in them.
            base.ManualFixedUpdate(target, speed, deltaTime);
            if (Elapsed(walkDuration))
            {
                EnterPhase(Phase.BlockStart);
            }

            return;
        }

        var flat = new Vector3(target.X - Transform.Position.X, 0f, target.Z - Transform.Position.Z);
        // Normalizing a zero-length vector would give NaN, so a target right above or below leaves
        // the facing as it is.
        if (flat.Length() > 0.01f)
        {
            Transform.Rotation = MathX.LookRotation(Vector3.Normalize(flat));
        }

        // The base update is not called while blocking, so knockback has to be applied here.
        SlideKnockback(deltaTime);
        // Walk has already returned above, so the default arm stands for BlockEnd in this switch
        // and in the next.
        var duration = phase switch
        {
            Phase.BlockStart => blockStartDuration,
            Phase.BlockIdle => blockIdleDuration,
            _ => blockEndDuration,
        };
        // At most one phase change happens per step, so even a phase of zero length lasts one
        // step. At 0.02 s steps, 0.4 s takes 20 of them.
        if (Elapsed(duration))
        {
            EnterPhase(phase switch
            {
                Phase.BlockStart => Phase.BlockIdle,
                Phase.BlockIdle => Phase.BlockEnd,
                _ => Phase.Walk,
            });
        }

        // Reached only in blocking phases, so bullet time that began during the walk is logged at
        // the first blocking step, if it still lasts.
        if (debugLog)
        {
            LogBulletTimeStart();
        }
    }

    /// <summary>
    /// No punch starts while the shield is whole, not even in the walk phase.
    /// </summary>
    public override bool TryStartPunch(float distanceToPlayer) => shieldBroken && base.TryStartPunch(distanceToPlayer);

    /// <summary>One knife stuck in the shield: one point, whatever the weapon's damage.</summary>
    public void OnKnifeStuckToShield(Knife? knife)
    {
        if (shieldBroken || knife is null)
        {
            return;
        }

        shieldDamageAccumulator++;
        if (debugLog)
        {
            Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "[EnemyShield/{0}] knife stuck +1hit (volley={1}) → {2}/{3} phase={4}", GameObject.Name, knife.VolleyId, shieldDamageAccumulator, shieldHp, phase));
        }

        if (shieldDamageAccumulator >= shieldHp)
        {
            // Set before BreakShield, so the volley is already exempt when the broken flag turns
            // IsInvulnerableTo over to the volley check.
            brokenVolleyId = knife.VolleyId;
            if (debugLog)
            {
                Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "[EnemyShield/{0}] threshold reached → BREAK NOW (volley={1} marked immune)", GameObject.Name, knife.VolleyId));
            }

            BreakShield();
        }
    }

    /// <summary>A fire knife set the shield alight at <paramref name="worldPoint"/>.</summary>
    public void IgniteShield(Knife knife, Vector3 worldPoint)
    {
        // No shield object exists when the prefab or the hand bone was missing, which leaves
        // nothing to burn.
        if (shieldBroken || attachedShield is null)
        {
            return;
        }

        FireManager.Instance.AddBurnPatch(this, worldPoint, attachedShield.Transform);
    }

    /// <summary>One burn tick on the shield; true when the shield is (now) broken and the burn should stop.</summary>
    public bool ApplyShieldDot(int damage)
    {
        if (shieldBroken)
        {
            return true;
        }

        // A tick counts one point whatever its damage. No knife is at hand here, so a break by
        // fire exempts no volley.
        shieldDamageAccumulator++;
        if (shieldDamageAccumulator >= shieldHp)
        {
            BreakShield();
        }

        return shieldBroken;
    }

    public void BreakShield()
    {
        if (shieldBroken)
        {
            return;
        }

        // Raised before the rest, so a repeated call returns at once and the shield is thrown off
        // a single time.
        shieldBroken = true;
        if (debugLog)
        {
            Engine.Log.Info("[EnemyShield/" + GameObject.Name + "] *** SHIELD BREAK *** detaching shield + playing hit reaction");
        }

        Sfx.PlayShieldBreak();
        // The break goes through even without a live shield object; only the detaching is skipped.
        if (attachedShield.IsAlive())
        {
            DetachShield(attachedShield);
        }

        attachedShield = null;
        phase = Phase.Walk;
        phaseTimer = 0f;
        PlayHitReaction();
    }

    protected override void Awake()
    {
        base.Awake();
        AttachShield();
        phase = Phase.Walk;
        phaseTimer = 0f;
        if (debugDraw)
        {
            ShieldDebugLabel.Attach(this);
        }
    }

    protected override void OnNonLethalHit(Vector3 hitDirection)
    {
        // A hit that lands during a block causes no flinch and leaves the phase timer running.
        if (IsBlocking)
        {
            return;
        }

        base.OnNonLethalHit(hitDirection);
        // Only the walk phase gets this far with a whole shield, so the hit restarts the walk:
        // struck at 2.9 s, the enemy needs another 3 s before it blocks.
        if (!shieldBroken)
        {
            phase = Phase.Walk;
            phaseTimer = 0f;
        }
    }

    // Sums of 0.02 s steps drift by a few ulps; a phase within a tenth of a millisecond of its end is over.
    private bool Elapsed(float duration) => phaseTimer + 1e-4f >= duration;

    private void EnterPhase(Phase next)
    {
        phase = next;
        phaseTimer = 0f;
        if (animator is not null && animator.controller is not null)
        {
            var state = next switch
            {
                Phase.BlockStart => blockStartStateName,
                Phase.BlockIdle => blockIdleStateName,
                Phase.BlockEnd => blockEndStateName,
                _ => runStateName,
            };
            // A controller without this state keeps its current animation; the phase has changed
            // all the same.
            if (animator.HasState(0, Animator.StringToHash(state)))
            {
                animator.CrossFadeInFixedTime(state, blockBlendDuration);
            }
        }
    }

    private void AttachShield()
    {
        if (shieldModelPrefab is null)
        {
            return;
        }

        // The enemy's root object may itself be the hand bone, so its own name is tried first.
        var hand = GameObject.Name == leftHandBoneName ? GameObject : GameObject.FindInHierarchy(leftHandBoneName);
        if (hand is null)
        {
            return;
        }

        // The holder carries the offset, the collider and the deflector, and the model sits
        // unshifted beneath it. Tuning the local fields therefore moves the visual and the hit box
        // together.
        var holder = Engine.Scene.CreateObject("Shield", hand.Transform);
        holder.Transform.LocalPosition = shieldLocalPosition;
        holder.Transform.LocalRotation = MathX.Euler(shieldLocalEulerAngles);
        holder.Transform.LocalScale = shieldLocalScale;
        var model = Engine.Scene.Instantiate(shieldModelPrefab, holder.Transform);
        model.Name = "ShieldVisual";
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = Vector3.One;
        if (shieldMaterial is not null)
        {
            foreach (var renderer in model.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.SharedMaterial = shieldMaterial;
            }
        }

        var box = holder.AddComponent<BoxCollider>();
        // Stays a trigger while carried; DetachShield makes it solid.
        box.isTrigger = true;
        box.center = shieldColliderCenter;
        box.size = shieldColliderSize;
        holder.AddComponent<ShieldDeflector>();
        attachedShield = holder;
    }

    private void DetachShield(GameObject shield)
    {
        var level = GetComponentInParent<Level>(includeInactive: true);
        // Moves the shield off the hand while keeping its place in the world. It has to precede
        // the collider search below, or the enemy's own list would include the shield's colliders.
        shield.Transform.SetParent(level?.Transform, worldPositionStays: true);
        var shieldColliders = shield.GetComponentsInChildren<Collider>(includeInactive: true);
        var ownColliders = GameObject.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var a in shieldColliders)
        {
            foreach (var b in ownColliders)
            {
                // Keeps the loose shield from colliding with the body it starts out touching.
                Engine.Physics.IgnoreCollision(a, b);
            }
        }

        // This local is a material and hides the inherited flag of the same name.
        var dead = shieldDeadMaterial ?? deathMaterial;
        if (dead is not null)
        {
            foreach (var renderer in shield.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                // Knives stuck in the shield are its children by now and keep their own look.
                if (renderer.GetComponentInParent<Knife>(includeInactive: true) is null)
                {
                    renderer.SharedMaterial = dead;
                }
            }
        }

        if (shield.GetComponent<ShieldDeflector>() is { } deflector)
        {
            deflector.Enabled = false;
        }

        var body = shield.GetComponent<Rigidbody>() ?? shield.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.UseGravity = true;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        var random = Engine.Random.Stream(EffectRandomConcern);
        // With the defaults this is 3 up, 6 towards the enemy's back and up to 1.2 either way
        // along world x (1 × 6 × 0.2).
        var impulse = (Vector3.UnitY * shieldBreakUpBoost) - (Transform.Forward * shieldBreakImpulse)
            + (Vector3.UnitX * random.Range(-1f, 1f) * shieldBreakImpulse * 0.2f);
        body.AddForce(impulse, ForceMode.Impulse);
        body.AddTorque(random.InsideUnitSphere * 12f, ForceMode.Impulse);
        foreach (var collider in shieldColliders)
        {
            // Stuck knives keep their own (disabled) triggers; only the shield's box turns solid.
            if (collider.GameObject == shield)
            {
                collider.isTrigger = false;
            }
        }

        // BreakShield drops its reference after this call, so the removal of the loose shield has
        // to be arranged here.
        if (SelfDissolveCorpse.ShouldDissolve(this))
        {
            SelfDissolveCorpse.Attach(shield, 4f, 1f);
        }
        else
        {
            GameObject.Destroy(shield, 5f);
        }
    }

    private void LogBulletTimeStart()
    {
        var inBulletTime = Engine.Time.TimeScale < bulletTimeScaleThreshold;
        // Logs on the change into bullet time only, not on each step spent in it.
        if (inBulletTime && !wasInBulletTime)
        {
            Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "[EnemyShield/{0}] bullet-time START (timeScale={1:F3}) accum carry={2}/{3}", GameObject.Name, Engine.Time.TimeScale, shieldDamageAccumulator, shieldHp));
        }

        wasInBulletTime = inBulletTime;
    }
}
