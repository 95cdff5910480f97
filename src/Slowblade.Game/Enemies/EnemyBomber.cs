/*
 * Runs a walking enemy that carries a bomb in place of its head, from the warning cues through the
 * blast to the chain it can start. Awake builds the bomb, and each ManualFixedUpdate either
 * detonates within reach of the target or moves on and refreshes blink, sound, sparks and fuse.
 * Every route to the blast goes through ApplyHit: DetonateNow calls it with lethal damage, and so
 * does another bomber's blast. ApplyHit then calls ApplyExplosionDamage, which can call ApplyHit
 * on nearby bombers before it returns. State passed down that chain must therefore be set on a
 * bomber before it is hit.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Cameras;
using Slowblade.Game.Effects;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Enemies;

/// <summary>
/// An enemy whose head is a lit bomb. It walks at the player, blinking and hissing faster as it
/// closes in, and blows itself up within <see cref="selfDestructDistance"/>, which loses the level
/// when the player is inside the blast. Killed first, it still explodes, hurting the enemies around
/// it (setting off other bombers) but never the player. It never punches nor defeats by contact.
/// </summary>
public class EnemyBomber : Enemy
{
    public Color blinkColor = new(1f, 0.2f, 0.2f, 1f);
    /// <summary>
    /// Full blink cycles per unscaled second; the rate is the same at every distance.
    /// </summary>
    public float blinkFrequency = 4f;
    /// <summary>
    /// Flat distance below which the alert sound and the stronger sparks begin; at or beyond it the
    /// alert ends.
    /// </summary>
    public float alertStartDistance = 8f;
    /// <summary>
    /// Flat distance at which the alert reaches full strength. With the defaults the bomber
    /// detonates at 3.5, where the strength is (3.5 - 8) / (3 - 8) = 0.9.
    /// </summary>
    public float alertMaxDistance = 3f;
    public float alertMaxPitch = 2f;
    /// <summary>
    /// Flat distance to the target, inclusive, at which the bomber detonates instead of moving.
    /// </summary>
    public float selfDestructDistance = 3.5f;
    /// <summary>
    /// Flat reach of the blast against the player; ApplyExplosionDamage uses explosionDamageRadius
    /// instead when that is larger.
    /// </summary>
    public float selfDestructPlayerLethalRadius = 5f;
    public float bulletTimeSpeedMultiplier = 0.5f;
    /// <summary>
    /// The time scale must be below this, and above 0.001, for bulletTimeSpeedMultiplier to apply.
    /// </summary>
    public float bulletTimeSpeedMitigationThreshold = 0.5f;
    /// <summary>
    /// Reach against enemies, measured in three dimensions from the blast centre to their transform
    /// position. A centre 1.6 above an enemy's origin leaves about 2.54 of horizontal reach out of
    /// 3, since 3² - 1.6² = 6.44.
    /// </summary>
    public float explosionDamageRadius = 3f;
    public int explosionDamage = 3;
    public float explosionForce = 12f;
    public float explosionSphereDuration = 0.4f;
    public float explosionSphereStartSize = 0.4f;
    public Color explosionSphereColorHot = new(4f, 1.6f, 0.4f, 1f);
    public Color explosionSphereColorMid = new(2.5f, 0.4f, 0.05f, 1f);
    public Color explosionSphereColorCool = new(0.5f, 0.05f, 0f, 1f);
    public int explosionSparkCount = 25;
    public float explosionShakeScale = 2f;
    public float bombSphereRadius = 0.234f;
    public float bombFuseLength = 0.13f;
    public float bombFuseRadius = 0.018f;
    public Vector3 bombHeadLocalOffset = new(0f, 0.1f, 0.03f);
    /// <summary>
    /// Factor that shrinks the head bone to hide it. The bomb hangs on that bone, so its offset and
    /// size are divided by the same factor, which is held to at least 0.001 to keep the division
    /// finite.
    /// </summary>
    public float headBoneCollapseScale = 0.01f;
    public Color bombSphereBase = new(0.04f, 0.02f, 0.02f, 1f);
    public Color bombRimColor = new(2.6f, 0.4f, 0.2f, 1f);
    public float bombRimPower = 2.5f;
    public float bombRimIntensity = 6f;
    public Color bombFuseColor = new(0.18f, 0.15f, 0.1f, 1f);
    public Color bombSparkColor = new(3f, 1.6f, 0.3f, 1f);
    public float bombSparkSize = 0.04f;
    public float bombSparkRateMin = 4f;
    public float bombSparkRateMax = 70f;
    public float bombSparkBrightnessBoost = 2.5f;

    /// <summary>This bomber's blast may kill the player (it blew itself up, or such a blast set it off).</summary>
    [NonSerialized]
    public bool damagePlayerOnExplode;

    /// <summary>
    /// Set by another bomber's blast before it hits this one, so a chain shows the explosion effect
    /// and camera shake of its first bomber only; the damage is still dealt.
    /// </summary>
    [NonSerialized]
    public bool suppressExplosionVfx;

    // The volley whose kill set this bomber off through another bomber's blast; 0 for none.
    private int setOffByVolleyId;

    /// <summary>
    /// Blink writes the tint under both property names, so it reaches a shader that uses either
    /// one.
    /// </summary>
    private static readonly int baseColorId = ShaderProperty.PropertyToId("_BaseColor");
    private static readonly int colorId = ShaderProperty.PropertyToId("_Color");

    private readonly MaterialPropertyBlock propBlock = new();
    /// <summary>
    /// Materials created for this bomber alone; OnDestroy must destroy them, so any new one has to
    /// be added here.
    /// </summary>
    private readonly List<Material> ownMaterials = new(2);
    private GameObject? bombSphereGo;
    private GameObject? bombFuseGo;
    private GameObject? bombSparkGo;
    private MeshRenderer? bombSphereRenderer;
    private ParticleSystem? bombSparkPs;
    private Transform? headBoneT;
    private Vector3 headBoneOriginalScale;
    /// <summary>
    /// True between the start and end of an alert; it keeps the begin and end sound calls paired.
    /// </summary>
    private bool alertActive;
    /// <summary>
    /// Set once and never cleared, so a bomber's blast is applied at most once.
    /// </summary>
    private bool exploded;

    /// <summary>Times this bomber has exploded: 0 or 1.</summary>
    public int Explosions => exploded ? 1 : 0;

    public bool AlertActive => alertActive;

    /// <summary>Its blast went off with the power to kill the player: it reached the player, or such a blast set it off; no knife had a part.</summary>
    public bool SelfDestructed => exploded && damagePlayerOnExplode && KilledByVolleyId < 1;

    /// <summary>Enemies other than bombers this bomber's blast killed.</summary>
    public int BlastKills { get; private set; }

    /// <summary>The blast's centre: the bomb, or 1.6 above the feet without one.</summary>
    public Vector3 ExplosionPoint => bombSphereGo.IsAlive() && bombSphereGo.ActiveSelf ? bombSphereGo.Transform.Position : Transform.Position + new Vector3(0f, 1.6f, 0f);

    public override bool SupportsHeadDecapitation => false;

    public override bool CanEscape => false;

    public override void PlayDeathSe() => Sfx.PlayBomberDeath();

    public override void PlayDeathSeBurst() => Sfx.PlayBomberDeath();

    public override bool TryStartPunch(float distanceToPlayer) => false;

    public override bool IsDefeatContact(Vector3 playerPosition, float defeatDistance) => false;

    /// <summary>
    /// The direction a lethal blast throws an enemy: away from the blast, but never back toward the
    /// player (the part toward the player is removed).
    /// </summary>
    public static Vector3 ComputeKnockbackDir(Vector3 enemyPos, Vector3 explosionPos, Vector3 playerPos)
    {
        // Heights are dropped, so the throw is horizontal. An enemy standing on the player has no
        // direction away from them, and the Z axis stands in.
        var a = Flat(enemyPos - playerPos);
        a = a.Length() < 0.01f ? Vector3.UnitZ : Vector3.Normalize(a);
        var fromBlast = Flat(enemyPos - explosionPos);
        if (fromBlast.Length() < 0.01f)
        {
            return a;
        }

        var b = Vector3.Normalize(fromBlast);
        // A non-negative dot product means the blast already throws the enemy away from the player
        // or sideways, so it is used unchanged.
        if (Vector3.Dot(a, b) >= 0f)
        {
            return b;
        }

        // Removes the part that points at the player and keeps the sideways rest. With the player
        // at (0,0,0), the enemy at (0,0,2) and the blast at (1,0,3), b is about (-0.71,0,-0.71)
        // and the result is (-1,0,0). If the blast lies straight behind the enemy nothing is left,
        // and the direction away from the player is used.
        var side = b - (a * Vector3.Dot(b, a));
        return side.Length() < 0.01f ? a : Vector3.Normalize(side);
    }

    /// <summary>Blows up at once, and the blast may kill the player.</summary>
    public void DetonateNow()
    {
        if (dead)
        {
            return;
        }

        // Must come before ApplyHit, which reads the flag when it sets off the blast within the
        // same call.
        damagePlayerOnExplode = true;
        // The damage is never below the current hit points, however high they are, and no knife is
        // passed as the source.
        ApplyHit(Transform.Position, Vector3.UnitY, 0f, Math.Max(9999, hp), null, null);
        if (Sfx.HasInstance)
        {
            Sfx.PlayBomberDeath();
        }
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead)
        {
            EndAlert();
            return;
        }

        var distance = Flat(target - Transform.Position).Length();
        if (distance <= selfDestructDistance)
        {
            DetonateNow();
            return;
        }

        // Slow motion reduces the walking speed further: at a time scale of 0.3 the default halves
        // it, while at exactly 0.5 or when practically stopped it is unchanged.
        var scale = Engine.Time.TimeScale;
        if (scale > 0.001f && scale < bulletTimeSpeedMitigationThreshold)
        {
            speed *= bulletTimeSpeedMultiplier;
        }

        base.ManualFixedUpdate(target, speed, deltaTime);
        Blink();
        // The distance is measured again because the base call may have moved the bomber.
        Alert(Flat(target - Transform.Position).Length());
        KeepFuseUpright();
    }

    public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        // Taken before the base call, which may change the bomber's pose, and before the bomb is
        // hidden, after which ExplosionPoint falls back to a point above the feet.
        var blast = ExplosionPoint;
        if (!base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife))
        {
            return false;
        }

        // A further accepted hit on a bomber that has gone off still reports true but causes no
        // second blast.
        if (exploded)
        {
            return true;
        }

        // Set before any damage is dealt, because the blast can set off other bombers whose own
        // blasts run inside this call.
        exploded = true;
        EndAlert();
        bombSphereGo?.SetActive(false);
        bombFuseGo?.SetActive(false);
        bombSparkGo?.SetActive(false);
        if (!suppressExplosionVfx)
        {
            // The effect's end size is the diameter of the damage radius: 6 for a radius of 3.
            BomberExplosionFx.Spawn(GameObject, blast, explosionSphereDuration, explosionSphereStartSize, 2f * explosionDamageRadius, explosionSphereColorHot, explosionSphereColorMid, explosionSphereColorCool, explosionSparkCount);
            CameraShake.Shake(explosionShakeScale);
        }

        ApplyExplosionDamage(blast, damagePlayerOnExplode);
        return true;
    }

    /// <summary>The blast at <paramref name="worldPos"/>: rolling balls, the player (only when <paramref name="damagePlayer"/>) and every other enemy in reach.</summary>
    public void ApplyExplosionDamage(Vector3 worldPos, bool damagePlayer)
    {
        // Without a level above it in the hierarchy there is no player or enemy list to work on,
        // so nothing is damaged.
        var level = GetComponentInParent<Level>(includeInactive: true);
        if (level is null)
        {
            return;
        }

        RollingBall.ExplodeBreakInRadius(level, worldPos, explosionDamageRadius);
        var player = level.Player;
        // Only the horizontal distance counts, against the larger of the two radii: 5 with the
        // defaults.
        if (damagePlayer && player.IsAlive()
            && Flat(player.Transform.Position - worldPos).Length() <= MathF.Max(selfDestructPlayerLethalRadius, explosionDamageRadius))
        {
            level.TriggerEnd(false);
        }

        var playerPos = player.IsAlive() ? player.Transform.Position : Vector3.Zero;
        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var other = enemies[i];
            // Skipping the dead also ends chains: a bomber that has already gone off is not hit
            // again by those it set off.
            if (other == this || !other.IsAlive() || other.dead || !other.GameObject.ActiveInHierarchy || other.IsInvulnerable
                || Vector3.Distance(other.Transform.Position, worldPos) > explosionDamageRadius)
            {
                continue;
            }

            // A bomber killed by a knife volley passes on that volley's id; one set off by a blast
            // passes on the id it was handed, so credit runs down the whole chain.
            var volley = KilledByVolleyId >= 1 ? KilledByVolleyId : setOffByVolleyId;
            if (other is EnemyBomber bomber)
            {
                // These three must be set before ApplyHit, because the other bomber explodes
                // inside that call, before MarkKilledByVolley below is reached. A false flag
                // passes on too, so a chain begun by a knife kill spares the player throughout.
                bomber.damagePlayerOnExplode = damagePlayer;
                bomber.suppressExplosionVfx = true;
                bomber.setOffByVolleyId = volley;
                // Damage is raised to the bomber's remaining hit points, so one with 10 left takes
                // 10 rather than 3.
                other.ApplyHit(worldPos, Vector3.Zero, 0f, Math.Max(explosionDamage, other.hp), null);
            }
            else
            {
                // The throw direction matters for a kill, so it is worked out only when the damage
                // covers the remaining hit points.
                var lethal = explosionDamage >= other.hp;
                var direction = lethal ? ComputeKnockbackDir(other.Transform.Position, worldPos, playerPos) : Vector3.UnitZ;
                if (other.ApplyHit(worldPos, direction, explosionForce, explosionDamage, null))
                {
                    BlastKills++;
                }
            }

            // A blast kill belongs to whatever set the bomber off.
            if (volley >= 1)
            {
                other.MarkKilledByVolley(volley);
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        BuildBombHead();
    }

    /// <summary>
    /// Ends the alert so that its sound does not outlast a disabled bomber.
    /// </summary>
    protected override void OnDisable() => EndAlert();

    protected override void OnDestroy()
    {
        EndAlert();
        foreach (var material in ownMaterials)
        {
            material.Destroy();
        }

        ownMaterials.Clear();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void BuildBombHead()
    {
        // Looks the head up through the animator first, then by bone name. If neither finds it no
        // bomb is built, and the blink, spark and fuse methods return early on their null fields.
        var head = animator?.GetBoneTransform(HumanBone.Head) ?? GameObject.FindInHierarchy(HumanBones.NameOf(HumanBone.Head))?.Transform;
        if (head is null)
        {
            return;
        }

        headBoneT = head;
        headBoneOriginalScale = head.LocalScale;
        var c = MathF.Max(headBoneCollapseScale, 0.001f);
        head.LocalScale = headBoneOriginalScale * c;
        bombSphereGo = Engine.Scene.CreateObject("BombHead", head);
        // Dividing by c cancels the collapsed bone: the default sphere scale is 2 * 0.234 / 0.01 =
        // 46.8, which the bone's 0.01 brings back to 0.468.
        bombSphereGo.Transform.LocalPosition = bombHeadLocalOffset / c;
        bombSphereGo.Transform.LocalRotation = Quaternion.Identity;
        bombSphereGo.Transform.LocalScale = new Vector3(2f * bombSphereRadius / c);
        bombSphereRenderer = bombSphereGo.AddComponent<MeshRenderer>();
        bombSphereRenderer.mesh = PrimitiveMeshes.Sphere;
        bombSphereRenderer.SharedMaterial = RimMaterial(bombSphereBase, bombRimColor, bombRimPower, bombRimIntensity);

        // Fuse and sparks hang on the enemy rather than the head, so they escape the collapsed
        // scale; KeepFuseUpright has to place them at the bomb each step.
        bombFuseGo = Engine.Scene.CreateObject("BombFuse", Transform);
        // The height is halved because the cylinder primitive is 2 units tall at scale 1.
        bombFuseGo.Transform.LocalScale = new Vector3(2f * bombFuseRadius, bombFuseLength * 0.5f, 2f * bombFuseRadius);
        var fuse = bombFuseGo.AddComponent<MeshRenderer>();
        fuse.mesh = PrimitiveMeshes.Get(PrimitiveType.Cylinder);
        fuse.SharedMaterial = RimMaterial(bombFuseColor, new Color(0.6f, 0.3f, 0.05f, 1f), 4f, 1.5f);

        bombSparkGo = Engine.Scene.CreateObject("BombSpark", Transform);
        bombSparkPs = bombSparkGo.AddComponent<ParticleSystem>();
        bombSparkPs.loop = true;
        bombSparkPs.duration = 5f;
        bombSparkPs.startLifetime = 0.45f;
        bombSparkPs.startSpeed = 0.6f;
        bombSparkPs.startSize = bombSparkSize;
        bombSparkPs.startColor = bombSparkColor;
        bombSparkPs.worldSpace = true;
        bombSparkPs.maxParticles = 64;
        bombSparkPs.gravityModifier = -0.3f;
        bombSparkPs.shapeRadius = 0.005f;
        bombSparkPs.emissionRate = bombSparkRateMin;
        bombSparkPs.sizeOverLifetime = SizeCurve.Linear(1f, 0f);
        bombSparkPs.colorOverLifetime = Gradient.FromKeys(
            [new GradientColorKey(bombSparkColor, 0f), new GradientColorKey(new Color(2f, 0.6f, 0.1f, 1f), 0.5f), new GradientColorKey(new Color(0.4f, 0.05f, 0f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        var sparkShader = Engine.Rendering.Shaders.Find(BomberExplosionFx.SparkShaderName, TeleportFx.FallbackShaderName);
        if (sparkShader is not null)
        {
            var sparkMaterial = new Material(sparkShader, "BombSpark") { Color = bombSparkColor };
            ownMaterials.Add(sparkMaterial);
            bombSparkPs.SharedMaterial = sparkMaterial;
        }

        bombSparkPs.Play();
        // Starts the sparks at their calm level and puts them in place before the first fixed
        // step.
        SetSparks(0f);
        KeepFuseUpright();
    }

    private Material? RimMaterial(Color baseColor, Color rim, float power, float intensity)
    {
        var material = EffectMaterials.NewNeonRim(Engine, "Bomb", baseColor, rim, power, intensity);
        if (material is not null)
        {
            ownMaterials.Add(material);
        }

        return material;
    }

    private void KeepFuseUpright()
    {
        if (bombSphereGo is null || !bombSphereGo.ActiveSelf)
        {
            return;
        }

        // Works in world space, so the fuse stands straight up however the head tilts. With the
        // defaults its middle is 0.234 + 0.065 = 0.299 above the bomb's centre, and the sparks sit
        // at its tip, 0.364 above.
        var bomb = bombSphereGo.Transform.Position;
        if (bombFuseGo is not null)
        {
            bombFuseGo.Transform.SetPositionAndRotation(bomb + new Vector3(0f, bombSphereRadius + (bombFuseLength * 0.5f), 0f), Quaternion.Identity);
        }

        bombSparkGo?.Transform.SetPositionAndRotation(bomb + new Vector3(0f, bombSphereRadius + bombFuseLength, 0f), Quaternion.Identity);
    }

    private void Blink()
    {
        if (bombSphereRenderer is null)
        {
            return;
        }

        // Maps the sine from -1..1 to 0..1 for the blend. Unscaled time keeps the blink at its
        // pace in slow motion.
        var a = (MathF.Sin((float)Engine.Time.UnscaledTime * blinkFrequency * MathF.Tau) + 1f) * 0.5f;
        var color = Color.Lerp(bombSphereBase, blinkColor, a);
        // Reads the renderer's current block first so that other overrides in it survive; the
        // block tints this renderer without changing its material.
        bombSphereRenderer.GetPropertyBlock(propBlock);
        propBlock.SetColor(baseColorId, color);
        propBlock.SetColor(colorId, color);
        bombSphereRenderer.SetPropertyBlock(propBlock);
    }

    private void Alert(float distance)
    {
        var t = 0f;
        if (distance >= alertStartDistance)
        {
            EndAlert();
        }
        else
        {
            // The span is negative because strength grows as the distance shrinks. At 5.5 the
            // defaults give -2.5 / -5 = 0.5, so pitch 1.5 and 37 sparks a second. Equal distances
            // give 0 instead of a division by zero.
            var span = alertMaxDistance - alertStartDistance;
            t = span == 0f ? 0f : Math.Clamp((distance - alertStartDistance) / span, 0f, 1f);
            if (Sfx.HasInstance)
            {
                // The sound is begun only on the step that enters the alert; later steps just
                // adjust its pitch.
                if (!alertActive)
                {
                    Sfx.BeginBomberAlert(this);
                }

                Sfx.UpdateBomberAlertPitch(this, 1f + ((alertMaxPitch - 1f) * t));
            }

            alertActive = true;
        }

        SetSparks(t);
    }

    private void SetSparks(float t)
    {
        if (bombSparkPs is null)
        {
            return;
        }

        // Takes t from 0 (calm) to 1 (full alert) and blends both rate and brightness; at 0.5 the
        // default colour is multiplied by 1.75.
        bombSparkPs.emissionRate = bombSparkRateMin + (t * (bombSparkRateMax - bombSparkRateMin));
        bombSparkPs.startColor = bombSparkColor * (1f + (t * (bombSparkBrightnessBoost - 1f)));
    }

    private void EndAlert()
    {
        // Makes repeated calls harmless, which matters because death, distance, disabling and
        // destruction all end the alert here.
        if (!alertActive)
        {
            return;
        }

        alertActive = false;
        if (Sfx.HasInstance)
        {
            Sfx.EndBomberAlert(this);
        }
    }
}
