/*
 * Keeps a stack of figures as parallel arrays indexed by layer and turns hits on them into sways,
 * single deaths or the end of the whole enemy. ApplyHit finds the layer struck and lowers its hit
 * points; KillLayer releases a dead figure, and RebuildStack then gives the survivors new heights
 * and picks the bottom one. ManualFixedUpdate drops them there step by step and starts the sway
 * queued for the landing. The inherited death runs only once no layer lives. Awake fills the
 * arrays, so it has to run before the rest.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Enemies;

/// <summary>
/// A tower of figures on each other's shoulders that walks at the player as one enemy. Each figure
/// (layer) has its own hit points: a hit that does not kill one sways the tower; a killed figure
/// falls away as a ragdoll and the ones above drop to close the gap. The last figure runs on its
/// own. A blast or fall with neither collider nor knife takes the whole tower at once.
/// </summary>
public partial class EnemyTotem : Enemy
{
    public const string KickRandomConcern = "enemy.totem";

    private const int DefaultLayerHp = 3;

    /// <summary>
    /// Ordered from the bottom figure up; the other layer arrays share this index. A layer's slot
    /// is the number of living layers below it, so slots shift after a kill while indexes stay.
    /// </summary>
    public Transform[]? layerRoots;
    public Animator[]? layerAnimators;
    public TotemLayerIK[]? layerIks;
    public int[]? layerMaxHp;
    public float stackHeight = 1.5f;
    public AnimatorController? joggerController;
    public AnimatorController? lastSurvivorController;
    public float lastSurvivorSpeedMultiplier = 1f;
    public Material? layerDeathMaterial;
    public float layerKillImpulse = 12f;
    public float layerKillLateralMultiplier = 30f;
    public float layerKillMinLateralImpulse = 7f;
    public float explosionScatterSpeed = 8f;
    public float layerKillUpBoost = 3f;
    public float waveCorpseSettle = 1.5f;
    public float waveCorpseDissolve = 1f;
    public float fallGravity = 9.81f;
    public float seatedForwardOffset = 0.3f;

    /// <summary>
    /// A killed layer keeps its entries in these arrays, so code that walks them has to test alive.
    /// </summary>
    private int[] layerHp = [];
    private bool[] alive = [];
    private bool[] falling = [];
    private float[] layerTargetY = [];
    private float[] layerFallVelY = [];
    private Rigidbody[][] layerBodies = [];
    private int aliveCount;
    private int layerCount;
    private int currentBottomIdx;
    /// <summary>
    /// Set while the last figure is still dropping, so that its new controller and speed wait until
    /// it lands.
    /// </summary>
    private bool pendingLastSurvivorSwap;
    private int pendingLastSurvivorIdx = -1;

    public int AliveLayerCount => aliveCount;

    public int LayerCount => layerCount;

    /// <summary>The layer now at the bottom, running.</summary>
    public int BottomLayer => currentBottomIdx;

    /// <summary>Hit points of the living layers together; what a volley must deal to end the tower.</summary>
    public int AliveLayersHp
    {
        get
        {
            // A layer killed with the whole tower keeps its leftover hit points, so alive decides
            // what counts, not the number.
            var sum = 0;
            for (var i = 0; i < layerCount; i++)
            {
                if (alive[i])
                {
                    sum += Math.Max(layerHp[i], 0);
                }
            }

            return sum;
        }
    }

    /// <summary>True while some layer drops toward its slot.</summary>
    public bool AnyLayerFalling
    {
        get
        {
            for (var i = 0; i < layerCount; i++)
            {
                if (alive[i] && falling[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Up to the top of the highest living figure, so a knife thrown at an upper figure is not pulled down to the bottom one.</summary>
    public override float BodyColumnHeight
    {
        get
        {
            var top = 0f;
            var feet = Transform.Position.Y;
            for (var i = 0; i < layerCount; i++)
            {
                if (alive[i] && Live(layerRoots![i]))
                {
                    top = MathF.Max(top, layerRoots[i].Position.Y - feet);
                }
            }

            // Heights come from the current root positions, so the column shrinks gradually while
            // figures drop. Four standing figures at 1.5 apart put the top root 4.5 above the
            // feet; the base height then covers that figure itself.
            return top + base.BodyColumnHeight;
        }
    }

    public override bool SupportsHeadDecapitation => false;

    public override bool CanEscape => false;

    public override bool CanBurn => false;

    public override Material? DecapHeadMaterial => layerDeathMaterial;

    public bool IsLayerAlive(int index) => index >= 0 && index < layerCount && alive[index];

    public int LayerHp(int index) => index >= 0 && index < layerCount ? layerHp[index] : 0;

    public bool IsLayerFalling(int index) => index >= 0 && index < layerCount && alive[index] && falling[index];

    /// <summary>The number of living layers below layer <paramref name="index"/>.</summary>
    public int SlotOfLayer(int index)
    {
        var slot = 0;
        for (var i = 0; i < index && i < layerCount; i++)
        {
            if (alive[i])
            {
                slot++;
            }
        }

        return slot;
    }

    /// <summary>The living layer whose figure contains <paramref name="collider"/>, else −1.</summary>
    public int LayerOf(Collider? collider)
    {
        if (collider is null)
        {
            return -1;
        }

        for (var i = 0; i < layerCount; i++)
        {
            // Killed figures are skipped, so a collider on a corpse gives −1 and ApplyHit ignores
            // the hit.
            if (alive[i] && layerRoots![i] is { } root && Live(root) && (collider.Transform == root || collider.Transform.IsChildOf(root)))
            {
                return i;
            }
        }

        return -1;
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        // The base step runs first and dead is read after it, so a death during that step leaves
        // the layers alone. Falling goes before swaying, so a sway queued for a landing starts to
        // bend in the same step.
        base.ManualFixedUpdate(target, speed, deltaTime);
        if (dead || layerCount == 0)
        {
            return;
        }

        UpdateFallingLayers(deltaTime);
        UpdateWobble(deltaTime);
    }

    /// <summary>
    /// A hit that only sways the tower, or kills one figure of several, returns false; the base
    /// result comes back when the last figure goes, the whole tower is blasted or there are no
    /// layers. With 3 hit points, a hit of 2 leaves 1 and sways the tower; a second brings the
    /// layer to −1 and kills it.
    /// </summary>
    public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        if (dead)
        {
            return false;
        }

        if (layerCount == 0)
        {
            return base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife);
        }

        int hit;
        if (hitCollider is null)
        {
            if (sourceKnife is null)
            {
                return KillWholeTower(hitPoint, hitDirection, force);
            }

            // A bomb knife's blast or a lightning hop names no collider: the figure standing on
            // the floor takes it, as the one nearest the blast and the one the bolt lands on.
            hit = LowestAliveLayer();
        }
        else
        {
            hit = LayerOf(hitCollider);
        }

        if (hit < 0)
        {
            return false;
        }

        layerHp[hit] -= damage;
        if (layerHp[hit] > 0)
        {
            StartWobble(hitDirection, hitPoint, 1f, SlotOfLayer(hit));
            return false;
        }

        // The slot the figures above will drop into, and so the joint from which the landing sway
        // bends.
        var killedSlot = SlotOfLayer(hit);
        // Depends on the collider's object name, with case: renaming head colliders would turn
        // headshots off without an error.
        var headshot = hitCollider is not null && Knife.GlobalHeadshotEnabled == 1 && hitCollider.GameObject.Name.Contains("Head", StringComparison.Ordinal);
        KillLayer(hit, hitPoint);
        if (sourceKnife is not null)
        {
            TagLayerCorpse(hit, sourceKnife.VolleyId);
        }

        if (headshot)
        {
            SeverHeadVisual(hitCollider, hitDirection);
        }

        if (aliveCount > 0)
        {
            RebuildStack();
            // Killing the top figure drops nobody, so no sway is queued unless others are still
            // falling. A second kill during a drop replaces the sway already queued.
            if (AnyLayerFalling)
            {
                pendingLandingWobble = true;
                pendingWobbleDir = hitDirection;
                pendingWobblePoint = hitPoint;
                pendingWobbleScale = wobbleKillBoost;
                pendingWobbleOrigin = killedSlot;
            }

            return false;
        }

        // The last figure is down, so the enemy itself ends here. The base gets 9999 instead of
        // the knife's damage, which was already spent on the layer.
        var killed = base.ApplyHit(hitPoint, hitDirection, force, 9999, hitCollider, sourceKnife);
        if (headshot)
        {
            NotifyDecapKill(this, hitCollider!.Bounds.Center);
        }

        return killed;
    }

    protected override void Awake()
    {
        base.Awake();
        layerDeathMaterial ??= deathMaterial;
        // With no roots the count is 0, and hits, death and movement are left to the base enemy.
        layerCount = layerRoots?.Length ?? 0;
        layerHp = new int[layerCount];
        alive = new bool[layerCount];
        falling = new bool[layerCount];
        layerTargetY = new float[layerCount];
        layerFallVelY = new float[layerCount];
        layerBodies = new Rigidbody[layerCount][];
        layerBaseLocalRot = new Quaternion[layerCount];
        wobbleAppliedOffset = new Vector3[layerCount];
        wobbleJointAngle = new float[layerCount];
        aliveCount = 0;
        for (var i = 0; i < layerCount; i++)
        {
            var root = layerRoots![i];

            // A copy of a tower that had already lost figures still names them, outside itself.
            var own = Live(root) && root.IsChildOf(Transform);
            layerHp[i] = layerMaxHp is not null && i < layerMaxHp.Length ? layerMaxHp[i] : DefaultLayerHp;
            alive[i] = own;
            layerBaseLocalRot[i] = own ? root.LocalRotation : Quaternion.Identity;
            // Collected once, so bodies that join a figure later are neither released nor pushed
            // when it dies.
            layerBodies[i] = own ? [.. root.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true)] : [];
            if (own)
            {
                aliveCount++;
            }
        }

        currentBottomIdx = LowestAliveLayer();
        if (currentBottomIdx > 0 && AnimatorOf(currentBottomIdx) is { } bottom)
        {
            animator = bottom;
        }

        // RebuildStack closes the gaps left by missing figures and resets the hand targets itself;
        // otherwise only the targets are needed.
        if (aliveCount > 0 && aliveCount < layerCount)
        {
            RebuildStack();
        }
        else
        {
            ResetHandTargets();
        }
    }

    /// <summary>The layers have each fallen already; the tower itself leaves nothing to ragdoll.</summary>
    protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        LastKillWasHeadshotDecap = false;
        if (layerCount == 0)
        {
            base.PerformDeath(hitPoint, hitDirection, force, hitCollider);
        }
    }

    private bool KillWholeTower(Vector3 hitPoint, Vector3 hitDirection, float force)
    {
        // Figures already falling into a pit are released without the outward push.
        var scatter = !IsPitFalling;
        var d = MathX.Flat(hitDirection);
        d = d.Length() <= 0.1f ? -MathX.Flat(Transform.Forward) : d;
        // Tilts the push upward by 0.6 to 1 before scaling, so of a speed of 8 about 6.9 goes
        // outward and 4.1 up.
        var velocity = MathX.SafeNormalize(MathX.SafeNormalize(d) + (Vector3.UnitY * 0.6f)) * explosionScatterSpeed;
        for (var i = 0; i < layerCount; i++)
        {
            if (!alive[i])
            {
                continue;
            }

            // KillLayer has to come first: it makes the bodies non-kinematic, and the loop below
            // skips kinematic ones.
            KillLayer(i, hitPoint);
            if (!scatter)
            {
                continue;
            }

            foreach (var body in layerBodies[i])
            {
                if (body.IsAlive() && !body.IsKinematic)
                {
                    body.AddForce(velocity, ForceMode.VelocityChange);
                }
            }
        }

        return base.ApplyHit(hitPoint, hitDirection, force, 9999, null, null);
    }

    /// <summary>
    /// Releases one figure as a ragdoll and lowers aliveCount. Closing the gap, choosing a new
    /// bottom and ending the enemy are left to the caller. Call it only for a living layer, as a
    /// second call would count the same figure out twice.
    /// </summary>
    private void KillLayer(int index, Vector3 hitPoint)
    {
        alive[index] = false;
        falling[index] = false;
        aliveCount--;
        var root = layerRoots![index];
        if (!Live(root))
        {
            return;
        }

        // It falls from where the sway had it.
        wobbleAppliedOffset[index] = Vector3.Zero;
        if (AnimatorOf(index) is { } layerAnimator)
        {
            layerAnimator.Evaluate(0f);
            // Switched off before the ragdoll takes over, or the animation would go on writing the
            // bones that physics now moves.
            layerAnimator.Enabled = false;
        }

        root.GameObject.GetComponent<Ragdoll>()?.EnableRagdoll();
        var bodies = layerBodies[index];
        foreach (var body in bodies)
        {
            if (body.IsAlive())
            {
                body.IsKinematic = false;
                body.UseGravity = true;
            }
        }

        if (layerDeathMaterial is not null)
        {
            var renderers = root.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
            // Runs backwards because entries are removed on the way. Trails and knives stuck in
            // the figure keep their materials and stay out of the list handed to
            // RedirectShockRestore.
            for (var i = renderers.Count - 1; i >= 0; i--)
            {
                if (renderers[i] is TrailRenderer || renderers[i].GetComponentInParent<Knife>(includeInactive: true) is not null)
                {
                    renderers.RemoveAt(i);
                    continue;
                }

                renderers[i].SharedMaterial = layerDeathMaterial;
            }

            RedirectShockRestore([.. renderers], layerDeathMaterial);
        }

        if (bodies.Length > 0 && bodies[0].IsAlive())
        {
            var position = root.Position;
            var right = root.Right;
            var pivot = position + (Vector3.UnitY * 0.9f);
            // The random value is drawn for each kick, even when the side of the hit already
            // decides the direction; drawing it only when needed would shift the later values of
            // this stream.
            var k = LayerKillKick(Vector3.Dot(hitPoint - pivot, right), layerKillLateralMultiplier, layerKillImpulse, layerKillMinLateralImpulse, Engine.Random.Stream(KickRandomConcern).Value);
            bodies[0].AddForceAtPosition(right * k, position + (Vector3.UnitY * 1.35f), ForceMode.Impulse);
            bodies[0].AddForce(Vector3.UnitY * layerKillUpBoost, ForceMode.Impulse);
        }

        var level = GetComponentInParent<Level>(includeInactive: true);
        // Moved out to the level, or to no parent if there is none, so the corpse does not travel
        // on with the tower.
        root.SetParent(level?.Transform, worldPositionStays: true);
        if (IkOf(index) is { } ik)
        {
            ik.target = null;
        }

        if (SelfDissolveCorpse.ShouldDissolve(this))
        {
            SelfDissolveCorpse.Attach(root.GameObject, waveCorpseSettle, waveCorpseDissolve);
        }
    }

    /// <summary>
    /// The sideways kick of a killed figure struck <paramref name="offset"/> to the right of its
    /// middle: proportional, capped at <paramref name="cap"/> and never below <paramref name="minimum"/>;
    /// a hit dead centre (within 0.02) goes left or right by <paramref name="draw"/> in [0, 1).
    /// </summary>
    public static float LayerKillKick(float offset, float multiplier, float cap, float minimum, float draw)
    {
        // With multiplier 30, cap 12 and minimum 7, an offset of 0.1 gives 3 and is raised to 7,
        // 0.3 gives 9, and 0.5 gives 15 and is cut to 12. A negative cap makes Math.Clamp throw; a
        // minimum above the cap wins.
        var k = Math.Clamp(offset * multiplier, -cap, cap);
        if (MathF.Abs(k) < minimum)
        {
            var sign = MathF.Abs(offset) <= 0.02f ? (draw < 0.5f ? -1f : 1f) : MathF.Sign(offset);
            k = minimum * sign;
        }

        return k;
    }

    private void TagLayerCorpse(int index, int volleyId)
    {
        var root = layerRoots![index];
        if (!Live(root))
        {
            return;
        }

        // A proxy already on the root is reused, so tagging again changes its values instead of
        // adding a second one.
        var proxy = root.GameObject.GetComponent<CorpseHitProxy>() ?? root.GameObject.AddComponent<CorpseHitProxy>();
        proxy.killedByVolleyId = volleyId;
        proxy.impulseScale = CorpseHitImpulseScale;
    }

    /// <summary>
    /// Works out where each living figure belongs after a loss; it only sets target heights, and
    /// UpdateFallingLayers does the dropping. With layer 1 of four killed, layer 2 is sent from 3.0
    /// to 1.5 and layer 3 from 4.5 to 3.0.
    /// </summary>
    private void RebuildStack()
    {
        // The sway's sideways offsets come off first: the rebuild writes the resting depth, and an
        // offset left on would be taken back later from that depth and stay as drift.
        TakeBackWobbleOffsets();
        var slot = 0;
        for (var i = 0; i < layerCount; i++)
        {
            if (!alive[i])
            {
                continue;
            }

            var root = layerRoots![i];
            var local = root.LocalPosition;
            var targetY = stackHeight * slot;
            // The tolerance keeps a figure already in place from being set falling. One caught in
            // mid-drop starts again from zero speed toward its new target.
            if (local.Y > targetY + 0.001f)
            {
                falling[i] = true;
                layerTargetY[i] = targetY;
                layerFallVelY[i] = 0f;
            }

            root.LocalPosition = new Vector3(local.X, local.Y, slot == 0 ? 0f : -seatedForwardOffset);
            slot++;
        }

        var bottom = LowestAliveLayer();
        if (aliveCount == 1)
        {
            var root = layerRoots![bottom];
            root.LocalPosition = new Vector3(root.LocalPosition.X, root.LocalPosition.Y, 0f);
            MakeBottom(bottom);
            if (falling[bottom])
            {
                pendingLastSurvivorSwap = true;
                pendingLastSurvivorIdx = bottom;
            }
            else
            {
                SwitchToLastSurvivor(bottom);
            }
        }
        else if (bottom != currentBottomIdx)
        {
            // A new bottom figure gets the running controller and leaves the seated pose at once,
            // before it has landed.
            if (AnimatorOf(bottom) is { } bottomAnimator && joggerController is not null)
            {
                bottomAnimator.Controller = joggerController;
            }

            if (IkOf(bottom) is { } ik)
            {
                ik.seatedPose = false;
            }

            MakeBottom(bottom);
        }

        ResetHandTargets();
    }

    private void MakeBottom(int index)
    {
        currentBottomIdx = index;

        // The punch plays on the figure that stands on the floor.
        if (AnimatorOf(index) is { } bottom)
        {
            animator = bottom;
        }
    }

    private void SwitchToLastSurvivor(int index)
    {
        pendingLastSurvivorSwap = false;
        pendingLastSurvivorIdx = -1;
        // Falls back on joggerController; with neither set the figure keeps its controller, but
        // the speed below still changes.
        if (AnimatorOf(index) is { } survivor && (lastSurvivorController ?? joggerController) is { } controller)
        {
            survivor.Controller = controller;
        }

        if (IkOf(index) is { } ik)
        {
            ik.seatedPose = false;
        }

        speedMultiplier = lastSurvivorSpeedMultiplier;
    }

    private void UpdateFallingLayers(float deltaTime)
    {
        var anyFalling = false;
        for (var i = 0; i < layerCount; i++)
        {
            if (!alive[i] || !falling[i])
            {
                continue;
            }

            var root = layerRoots![i];
            // Speed is updated before height; a gap of 1.5 at 9.81 closes in about 0.55 seconds.
            layerFallVelY[i] -= fallGravity * deltaTime;
            var local = root.LocalPosition;
            var y = local.Y + (layerFallVelY[i] * deltaTime);
            // Held at the target, so a long step cannot carry a figure into the one below.
            if (y <= layerTargetY[i])
            {
                y = layerTargetY[i];
                layerFallVelY[i] = 0f;
                falling[i] = false;
                if (pendingLastSurvivorSwap && pendingLastSurvivorIdx == i)
                {
                    SwitchToLastSurvivor(i);
                }
            }
            else
            {
                anyFalling = true;
            }

            // Only the height changes here, so a sway's sideways offset and the seated depth are
            // kept.
            root.LocalPosition = new Vector3(local.X, y, local.Z);
        }

        // Waits for the last dropping figure, so the sway bends a closed stack. The request is
        // used up even if StartWobble turns it down because one figure is left.
        if (pendingLandingWobble && !anyFalling)
        {
            pendingLandingWobble = false;
            StartWobble(pendingWobbleDir, pendingWobblePoint, pendingWobbleScale, pendingWobbleOrigin);
        }
    }

    /// <summary>
    /// Aims each living figure's hands at the hips of the next living one above; the top figure
    /// gets no target. It has to run again after a loss, or hands would keep reaching for the
    /// corpse.
    /// </summary>
    private void ResetHandTargets()
    {
        for (var i = 0; i < layerCount; i++)
        {
            if (!alive[i] || IkOf(i) is not { } ik)
            {
                continue;
            }

            ik.target = null;
            for (var above = i + 1; above < layerCount; above++)
            {
                if (alive[above])
                {
                    ik.target = Live(layerRoots![above]) ? layerRoots[above].GameObject.FindInHierarchy("Hips")?.Transform : null;
                    break;
                }
            }
        }
    }

    private int LowestAliveLayer()
    {
        for (var i = 0; i < layerCount; i++)
        {
            if (alive[i])
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Prefers the assigned animator and falls back on one found on the root. The index must be a
    /// real layer: the −1 that LowestAliveLayer can return would throw.
    /// </summary>
    private Animator? AnimatorOf(int index)
    {
        if (layerAnimators is not null && index < layerAnimators.Length && layerAnimators[index].IsAlive())
        {
            return layerAnimators[index];
        }

        return Live(layerRoots![index]) ? layerRoots[index].GameObject.GetComponent<Animator>() : null;
    }

    private static bool Live([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? transform) => transform is not null && transform.GameObject.IsAlive();

    private TotemLayerIK? IkOf(int index)
    {
        if (layerIks is not null && index < layerIks.Length && layerIks[index].IsAlive())
        {
            return layerIks[index];
        }

        return Live(layerRoots![index]) ? layerRoots[index].GameObject.GetComponent<TotemLayerIK>() : null;
    }
}
