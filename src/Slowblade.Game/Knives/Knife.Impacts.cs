/*
 * Sorts what a launched knife's trigger overlaps and carries out the outcome: pass through, bounce
 * off, or deal damage and stick. OnTriggerEnter picks the case in a fixed order and hands over to
 * CorpseHit, PartHit, Deflect or BodyHit. Body and part hits share hitEnemies, so a contact counts
 * once per enemy until a boomerang turns back. Stick and Deflect both clear launched, which ends
 * the flight steps and further trigger handling. A stuck bomb then counts down in TickBomb until
 * ExplodeBomb, while a bounced knife goes through TickDeflectSettle until Settle freezes it.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Cameras;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Sounds;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Knives;

/// <summary>
/// What a flying knife does when its trigger first overlaps a collider, the operations by which
/// stage objects and enemies act on knives, and how a deflected knife comes to rest.
/// </summary>
public sealed partial class Knife : ITriggerHandler
{
    /// <summary>
    /// The stick ray starts 8 units behind the knife and runs 16, so it covers 8 units on either
    /// side of it.
    /// </summary>
    private const float StickRayBack = 8f;
    private const float StickRayLength = 16f;
    /// <summary>
    /// Square of 0.05, compared with the squared speed to save a square root.
    /// </summary>
    private const float SettleSpeedSquared = 0.0025f;
    private const float SettleRestSeconds = 0.3f;
    private const float SettleTimeoutSeconds = 6f;

    private static readonly int coolId = ShaderProperty.PropertyToId("_Cool");

    /// <summary>The engine stream of deflection and scatter tumbles.</summary>
    public const string ImpactRandomConcern = "knife.impacts";

    /// <summary>The engine stream of per-knife visual phases.</summary>
    public const string VisualRandomConcern = "knife.visuals";

    public Engine.Rendering.Material? bloodMaterial;

    /// <summary>
    /// Reused by the blast query; its length of 64 bounds how many colliders, and so how many
    /// enemies, one explosion can reach.
    /// </summary>
    private readonly Collider[] blastHits = new Collider[64];
    /// <summary>
    /// Below 0 means unlit and 0 or more means lit, so a fuse delay of 0 still counts as lit and
    /// goes off at the next tick.
    /// </summary>
    private float bombFuseTimer = -1f;
    private bool bombExploded;
    private bool deflected;
    private bool settled;
    private double deflectTime;
    /// <summary>
    /// Unbroken time spent nearly at rest; a faster frame sets it back to 0.
    /// </summary>
    private float deflectRestTimer;

    /// <summary>Raised on the main thread whenever a knife's body hit on a living enemy is accepted.</summary>
    public static event Action? OnHitEnemy
    {
        add => GameStatics.Current.hitEnemy += value;
        remove => GameStatics.Read.hitEnemy -= value;
    }

    /// <summary>Seconds left on a lit bomb fuse; below 0 when not lit.</summary>
    public float BombFuseTimer => bombFuseTimer;

    public bool IsDeflected => deflected;

    public bool IsSettled => settled;

    /// <summary>Enemies this knife has hit (by instance id); emptied when a boomerang turns back.</summary>
    public int HitEnemyCount => hitEnemies.Count;

    /// <summary>A new level counts headshot hit stops afresh.</summary>
    public static void ResetHeadshotHitStops()
    {
        var switches = GameStatics.Read;
        switches.headshotVolleyId = -1;
        switches.headshotVolleyCount = 0;
    }

    /// <summary>The hit stop of this knife's next headshot: halves with each headshot of the same volley.</summary>
    public float NextHeadshotHitStop()
    {
        // The volley of the last headshot hit stop is kept per engine, −1 when none since the level started.
        var switches = GameStatics.Of(Engine);
        if (VolleyId != switches.headshotVolleyId)
        {
            switches.headshotVolleyId = VolleyId;
            switches.headshotVolleyCount = 0;
        }

        // With a duration of 0.1 and a falloff of 0.5, a volley's headshots give 0.1, 0.05 and
        // 0.025. The call itself advances the count, so ask once per headshot.
        var duration = headshotHitStopDuration * MathF.Pow(headshotHitStopFalloff, switches.headshotVolleyCount);
        switches.headshotVolleyCount++;
        return duration;
    }

    private RandomSource ImpactRandom => Engine.Random.Stream(ImpactRandomConcern);

    internal static void RaiseHitEnemy() => GameStatics.Read.hitEnemy?.Invoke();

    public void OnTriggerEnter(Collider other)
    {
        // A knife that has stuck or bounced is no longer launched, so later overlaps do nothing.
        if (!launched || kickoutActive || !other.IsAlive())
        {
            return;
        }

        // The gate acts on the knife, which flies on; this comes first so that no later case
        // handles the same collider.
        if (other.GetComponentInParent<MultiplierGate>(includeInactive: true) is { } gate)
        {
            gate.OnKnifePassed(this);
            return;
        }

        if (other.GetComponentInParent<RollingBall>(includeInactive: true) is not null)
        {
            return;
        }

        var enemy = other.GetComponentInParent<Enemy>(includeInactive: true);
        // Corpses are sorted out before parts and shields, so their colliders take no damage. A
        // boomerang flies through them.
        if (enemy is { dead: true })
        {
            if (!returnsToPlayer)
            {
                CorpseHit(enemy.KilledByVolleyId, other, enemy.CorpseHitImpulseScale, enemy);
            }

            return;
        }

        if (other.GetComponentInParent<CorpseHitProxy>(includeInactive: true) is { } proxy)
        {
            if (!returnsToPlayer)
            {
                CorpseHit(proxy.killedByVolleyId, other, proxy.impulseScale, null);
            }

            return;
        }

        // Looked up on the struck collider itself, not its parents, so a hit counts for exactly
        // that part.
        if (other.GetComponent<PartDamageHandler>() is { } part)
        {
            PartHit(part, other);
            return;
        }

        // Tested before the living enemy, so a deflecting surface on an enemy stops the hit from
        // reaching its body.
        if (other.GetComponentInParent<KnifeDeflectSurface>(includeInactive: true) is not null)
        {
            var contact = ComputeStickPoint(other);
            if (bombOnHit && bombFuseTimer < 0f && !bombExploded)
            {
                // An unlit bomb sticks to the surface and lights its fuse instead of bouncing off.
                Stick(contact, other.Transform);
                bombFuseTimer = bombFuseDelay;
                return;
            }

            Transform.Position = contact - (Transform.Forward * 0.25f);
            Sfx.PlayShieldDeflect();
            Deflect(contact);
            if (rb is not null)
            {
                rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            }

            return;
        }

        if (enemy is not null)
        {
            BodyHit(enemy, other);
        }
    }

    /// <summary>Only while launched: sticks at <paramref name="hitPoint"/> to <paramref name="shieldTransform"/>; a bomb lights its fuse there.</summary>
    public void StickToShield(Vector3 hitPoint, Transform shieldTransform)
    {
        if (!launched)
        {
            return;
        }

        Stick(hitPoint, shieldTransform);
        if (bombOnHit && bombFuseTimer < 0f && !bombExploded)
        {
            bombFuseTimer = bombFuseDelay;
        }
    }

    /// <summary>Only while launched: the knife turns solid and tumbles up and back from <paramref name="contactPoint"/>, then settles.</summary>
    public void Deflect(Vector3 contactPoint)
    {
        if (!launched)
        {
            return;
        }

        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, contactPoint.Z);
        // Has to be cleared, or the next flight step would overwrite the tumble set below.
        launched = false;
        deflected = true;
        CancelLifetime();
        if (trigger is not null)
        {
            trigger.IsTrigger = false;
            if (trigger is BoxCollider box)
            {
                // The solid box now spans −0.2 to 0.4 along its local z; its width and height stay
                // as they were.
                box.center = new Vector3(box.center.X, box.center.Y, 0.1f);
                box.size = new Vector3(box.size.X, box.size.Y, 0.6f);
            }
        }

        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }

        // Facing +z this is (0, 2, −2.5) plus a random vector at most 1 long, so knives do not all
        // bounce alike.
        SetVelocity(new Vector3(0f, 2f, 0f) - (Transform.Forward * 2.5f) + ImpactRandom.InsideUnitSphere);
        if (rb is not null)
        {
            rb.AngularVelocity = ImpactRandom.InsideUnitSphere * 14f;
        }

        DisableTrail();
        ResetVisualScale();
        deflectTime = Engine.Time.Time;
        deflectRestTimer = 0f;
        var watch = GetComponent<KnifeSettleWatch>() ?? GameObject.AddComponent<KnifeSettleWatch>();
        watch.Enabled = true;
    }

    /// <summary>Only while stuck: the knife falls free with <paramref name="impulse"/> and a tumble, and is gone 3 scaled seconds later.</summary>
    public void Scatter(Vector3 impulse)
    {
        if (!stuck)
        {
            return;
        }

        stuck = false;
        // Lets go of the struck object but keeps the world pose, so the knife falls from where it
        // was stuck.
        Transform.SetParent(null, worldPositionStays: true);
        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.AddForce(impulse, ForceMode.Impulse);
            rb.AddTorque(ImpactRandom.InsideUnitSphere * 10f, ForceMode.Impulse);
        }

        GameObject.Destroy(GameObject, 3f);
    }

    /// <summary>The way the knife travels: a boomerang's own flight direction, since its root spins; else its forward.</summary>
    private Vector3 FlightDirection => returnsToPlayer && boomerangInit ? boomerangDir : Transform.Forward;

    /// <summary>
    /// Where the line of flight meets <paramref name="other"/>: a ray against it alone from 8 units
    /// behind the knife along its flight direction (a boomerang's own flight direction, since it
    /// spins), 16 long; else the point of <paramref name="other"/> closest to the knife.
    /// </summary>
    public Vector3 ComputeStickPoint(Collider other)
    {
        var position = Transform.Position;
        var forward = returnsToPlayer ? CurrentVelocityDir : Transform.Forward;
        // Starting behind the knife finds the surface it entered by even when it already lies
        // inside the collider.
        if (other.Raycast(position - (forward * StickRayBack), forward, StickRayLength, out var hit))
        {
            return hit.Point;
        }

        return other.ClosestPoint(position);
    }

    /// <summary>Once per frame of a deflected knife: settles after 0.3 scaled seconds nearly at rest, or 6 after the bounce.</summary>
    public void TickDeflectSettle()
    {
        if (settled || !deflected)
        {
            return;
        }

        if (Velocity.LengthSquared() < SettleSpeedSquared)
        {
            deflectRestTimer += Engine.Time.DeltaTime;
            if (deflectRestTimer >= SettleRestSeconds)
            {
                Settle();
                return;
            }
        }
        else
        {
            deflectRestTimer = 0f;
        }

        // Catches a knife that never stays slow long enough, such as one that keeps rolling.
        if (Engine.Time.Time - deflectTime > SettleTimeoutSeconds)
        {
            Settle();
        }
    }

    private void Settle()
    {
        if (settled)
        {
            return;
        }

        settled = true;
        SetVelocity(Vector3.Zero);
        if (rb is not null)
        {
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }

        if (trigger is not null)
        {
            trigger.Enabled = false;
        }

        var renderers = Renderers();
        for (var i = 0; i < renderers.Length; i++)
        {
            // One material with the cooling property is enough: the fade takes over and no
            // material is swapped.
            if (renderers[i].SharedMaterial is { } material && material.HasProperty(coolId))
            {
                BeginCoolFade();
                return;
            }
        }

        var look = settledMaterial ?? EffectMaterials.Get(Engine, EffectMaterials.KnifeSettled);
        if (look is null)
        {
            return;
        }

        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].SharedMaterial = look;
        }
    }

    private void BodyHit(Enemy victim, Collider other)
    {
        // Invulnerability is tested first, so a refused hit is not recorded and the enemy can
        // still be struck later. Add returns false for an enemy already in the set.
        if (victim.IsInvulnerableTo(this) || !hitEnemies.Add(victim.InstanceId))
        {
            return;
        }

        RaiseHitEnemy();
        var hitPoint = ComputeStickPoint(other);
        // The name test is case-sensitive: "Head_L" counts, "head" does not.
        var headshot = GlobalHeadshotEnabled == 1 && other.GameObject.Name.Contains("Head", StringComparison.Ordinal);
        // An instant kill deals the victim's whole hp, and at least 1.
        var dealt = headshot ? (victim.HeadshotInstantKill ? Math.Max(victim.hp, 1) : HeadshotDamage()) : damage;
        if (victim.DeflectsKnife(this))
        {
            // A deflecting enemy is still dealt the damage but with only 0.3 of the force, and the
            // knife bounces without burning, chaining or asking for a hit stop.
            if (victim.ApplyHit(hitPoint, Transform.Forward, impactForce * 0.3f, dealt, other, this))
            {
                KilledBy(victim, other, headshot);
            }

            Sfx.PlayShieldDeflect();
            Deflect(hitPoint);
            return;
        }

        var direction = FlightDirection;
        var killed = victim.ApplyHit(hitPoint, direction, impactForce, dealt, other, this);
        if (igniteOnHit)
        {
            FireManager.Instance.AddBurnPatch(victim, hitPoint, other.Transform, VolleyId);
        }

        if (chainOnHit)
        {
            LightningChain.Strike(victim, hitPoint, shockDamage, shockFalloff, chainRadius, chainCount, VolleyId, this);
        }

        TimeManager.Instance.RequestHitStop(headshot ? NextHeadshotHitStop() : hitStopDuration);
        if (headshot)
        {
            Sfx.PlayHeadshotHit();
        }
        else
        {
            Sfx.PlayHit();
        }

        if (killed)
        {
            KilledBy(victim, other, headshot);
        }

        ImpactEffects(hitPoint);
        // A boomerang flies on after a hit and relies on hitEnemies not to strike the same enemy
        // again on this leg.
        if (!returnsToPlayer)
        {
            Stick(hitPoint, other.Transform);
            if (bombOnHit && bombFuseTimer < 0f)
            {
                bombFuseTimer = bombFuseDelay;
            }
        }
    }

    private void PartHit(PartDamageHandler part, Collider other)
    {
        if (part.severed || part.Owner is null)
        {
            return;
        }

        var worldPoint = ComputeStickPoint(other);
        var headshot = GlobalHeadshotEnabled == 1 && part.partType == PartType.Head;
        var dealt = headshot ? HeadshotDamage() : damage;
        // The owner, not the part, is recorded: a knife that overlaps two parts of one enemy deals
        // its damage once.
        if (part.Owner is not EnemyExplodable owner || !hitEnemies.Add(owner.InstanceId))
        {
            return;
        }

        // A boomerang's root spins; the part is struck along the way it flies.
        var direction = FlightDirection;
        // When the part returns false, the damage goes to the owner's body instead.
        if (!part.TakeDamage(dealt, direction, impactForce))
        {
            owner.ApplyBodyDamage(dealt, direction);
        }

        // Checked after the damage, so an owner killed by this hit gets no burn patch.
        if (igniteOnHit && !owner.dead && owner.CanBurn)
        {
            FireManager.Instance.AddBurnPatch(owner, worldPoint, other.Transform, VolleyId);
        }

        if (owner.dead)
        {
            owner.PlayDeathSe();
            owner.MarkKilledByVolley(VolleyId);
        }

        if (chainOnHit)
        {
            LightningChain.Strike(owner, worldPoint, shockDamage, shockFalloff, chainRadius, chainCount, VolleyId, this);
        }

        TimeManager.Instance.RequestHitStop(headshot ? NextHeadshotHitStop() : hitStopDuration);
        if (headshot)
        {
            Sfx.PlayHeadshotHit();
        }
        else
        {
            Sfx.PlayHit();
        }

        ImpactEffects(worldPoint);
        if (!returnsToPlayer)
        {
            Stick(worldPoint, other.Transform);
            if (bombOnHit && bombFuseTimer < 0f)
            {
                bombFuseTimer = bombFuseDelay;
            }
        }
    }

    // Only knives of the volley that killed the body touch it; the rest pass through.
    private void CorpseHit(int killedByVolleyId, Collider other, float impulseScale, Enemy? decayEnemy)
    {
        // Testing for a negative id first keeps a body with no killing volley from matching a
        // knife whose own VolleyId is negative.
        if (killedByVolleyId < 0 || killedByVolleyId != VolleyId)
        {
            return;
        }

        var p = ComputeStickPoint(other);
        // Pushing at the contact point can also turn the body. Forward is the flight direction
        // here, since boomerangs are filtered out before the call.
        if (other.AttachedRigidbody is { IsKinematic: false } body && impulseScale > 0f)
        {
            body.AddForceAtPosition(Transform.Forward * corpseHitImpulse * impulseScale, p, ForceMode.Impulse);
        }

        TimeManager.Instance.RequestHitStop(hitStopDuration);
        Sfx.PlayCorpseHit();
        ImpactEffects(p);
        Stick(p, other.Transform);
        if (igniteOnHit && decayEnemy is not null)
        {
            FireManager.Instance.AddBurnPatch(decayEnemy, p, other.Transform, VolleyId);
        }
    }

    /// <summary>
    /// Rounds halves to even and never falls below the body damage: at a multiplier of 1.5, damage
    /// 3 gives 4.5 and so 4, damage 5 gives 7.5 and so 8; a multiplier of 0.5 still gives the plain
    /// damage.
    /// </summary>
    private int HeadshotDamage() => Math.Max(damage, (int)MathF.Round(headshotDamageMultiplier * damage, MidpointRounding.ToEven));

    private void KilledBy(Enemy victim, Collider other, bool headshot)
    {
        victim.PlayDeathSe();
        if (headshot && victim.SupportsHeadDecapitation)
        {
            // The head's centre is read and reported before the visual is severed, while the
            // collider is still as it was struck.
            Enemy.NotifyDecapKill(victim, other.Bounds.Center);
            victim.SeverHeadVisual(other, Transform.Forward);
        }
    }

    private void ImpactEffects(Vector3 point)
    {
        if (hitParticlePrefab is not null)
        {
            Engine.Scene.Instantiate(hitParticlePrefab, point, Quaternion.Identity);
        }

        BloodParticle.Burst(point, bloodCount, bloodSpeed, bloodMaterial, bloodLifetime, bloodSize);
        CameraShake.Shake(1f);
    }

    /// <summary>
    /// Ends the flight and fastens the knife to what it struck. Callers compute the contact first,
    /// because this moves the knife from which the ray is measured.
    /// </summary>
    private void Stick(Vector3 hitPoint, Transform hitTransform)
    {
        launched = false;
        stuck = true;
        CancelLifetime();
        SetVelocity(Vector3.Zero);
        if (rb is not null)
        {
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }

        if (trigger is not null)
        {
            // Stops a stuck knife from raising more overlaps as its carrier moves.
            trigger.Enabled = false;
        }

        DisableTrail();
        if (lastFlightScale > 1f && lastFlightDistance > 0.0001f)
        {
            stuckBaseDistance = lastFlightDistance;
            // A fifth of the flight scale, at least 1: 10 leaves 2, while 4 would give 0.8 and so
            // leaves 1. ApplyStuckScale shrinks it further, measured against the distance kept
            // here.
            stuckBaseScale = MathF.Max(lastFlightScale * 0.2f, 1f);
            if (visual is not null)
            {
                visual.LocalScale = new Vector3(stuckBaseScale);
                visual.LocalPosition = new Vector3(0f, 0f, (1f - stuckBaseScale) * visualTipZ);
            }
        }
        else
        {
            ResetVisualScale();
        }

        // Moved before it is attached: the parent change keeps the world position, so the knife
        // then follows the struck object from this point.
        Transform.Position = hitPoint;
        Transform.SetParent(hitTransform, worldPositionStays: true);
    }

    private void ResetVisualScale()
    {
        if (visual is not null)
        {
            visual.LocalScale = Vector3.One;
            visual.LocalPosition = Vector3.Zero;
        }
    }

    // A bomb that reaches the floor sticks there and lights its fuse; false when the knife is no bomb or already lit.
    private bool TryLandBomb(Vector3 point)
    {
        if (bombExploded || bombFuseTimer >= 0f)
        {
            return false;
        }

        // Found before Stick changes the knife's parent, since the search runs up from there.
        var level = GetComponentInParent<Levels.Level>(includeInactive: true);
        Stick(point, level?.Transform!);
        if (level is null)
        {
            Transform.SetParent(null, worldPositionStays: true);
        }

        bombFuseTimer = bombFuseDelay;
        return true;
    }

    // False once the bomb exploded this frame (the knife is gone).
    private bool TickBomb(Vector3 cameraPos)
    {
        if (!bombOnHit || bombExploded || bombFuseTimer < 0f)
        {
            return true;
        }

        bombFuseTimer -= Engine.Time.DeltaTime;
        // The fuse may step past 0 here; the explosion in the same call sets bombExploded, so the
        // negative value is not taken for an unlit fuse.
        if (bombFuseTimer > 0f)
        {
            return true;
        }

        ExplodeBomb(cameraPos);
        return false;
    }

    private void ExplodeBomb(Vector3 playerPos)
    {
        if (bombExploded)
        {
            return;
        }

        // Set before any damage, so a call that comes back here while enemies are being hit
        // returns at once.
        bombExploded = true;
        var center = Transform.Position;
        var count = Engine.Physics.OverlapSphere(center, explosionRadius, blastHits, includeTriggers: true);
        var handled = 0;
        // One slot per possible collider, so the list cannot overflow; the ids keep an enemy with
        // several colliders from being hit more than once.
        Span<int> handledIds = stackalloc int[blastHits.Length];
        for (var i = 0; i < count; i++)
        {
            var enemy = blastHits[i].GetComponentInParent<Enemy>(includeInactive: true);
            if (!enemy.IsAlive() || enemy.dead || handledIds[..handled].Contains(enemy.InstanceId))
            {
                continue;
            }

            handledIds[handled++] = enemy.InstanceId;
            var at = enemy.Transform.Position;
            // Knocks enemies outward from the blast; the direction away from the player is the
            // fallback for one with no flat offset from the centre.
            var direction = MathX.FlatDirectionOr(at - center, MathX.SafeNormalize(at - playerPos));
            if (enemy.ApplyHit(at, direction, explosionKnockback, explosionDamage, null, this))
            {
                enemy.PlayDeathSe();
                enemy.MarkKilledByVolley(VolleyId);
            }
        }

        // Drops the references so the kept buffer does not hold on to colliders after the blast.
        Array.Clear(blastHits, 0, count);
        if (explosionVfxPrefab is not null)
        {
            var vfx = GameObject.Scene.Instantiate(explosionVfxPrefab);
            vfx.Transform.Position = center;
            vfx.Transform.Rotation = Quaternion.Identity;
        }

        if (KnifeMaterials.Get(Engine, KnifeMaterials.Explosion) is { } embers)
        {
            BloodParticle.Burst(center, 36, 9f, embers, 0.5f, 0.18f);
        }

        Sfx.PlayHit();
        CameraShake.Shake(1f);
        SelfDestruct();
    }
}
