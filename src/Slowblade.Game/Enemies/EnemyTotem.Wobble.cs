/*
 * Sways the tower after a hit or a landing. StartWobble picks an axis and gives the spring a
 * starting speed; UpdateWobble, run each physics step after the falling layers have moved,
 * advances the spring, passes its bend up the joints and poses the living figures until the motion
 * dies down. The sideways shift last added to each layer is remembered and taken off before a new
 * one goes on, so TakeBackWobbleOffsets has to run before the stack code writes resting positions.
 */
using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Game.Enemies;

/// <summary>
/// The tower's sway: one damped spring bends it, each joint lags the one below, and the figures
/// lean and shift sideways together. Angles are degrees; times scaled seconds of physics steps.
/// </summary>
public partial class EnemyTotem
{
    public float wobbleMaxAngle = 27f;
    public float wobbleFrequency = 1.6f;
    public float wobbleDampingRatio = 0.25f;
    public float wobbleKillBoost = 1.5f;
    public float wobbleLayerDelay = 0.07f;

    private float wobbleBend;
    private float wobbleBendVel;
    private bool wobbleActive;
    /// <summary>
    /// Indexed by slot (living figures counted from the bottom), unlike layerBaseLocalRot and
    /// wobbleAppliedOffset, which are indexed by layer.
    /// </summary>
    private float[] wobbleJointAngle = [];
    private Vector3 wobbleAxisLocal = Vector3.UnitX;
    private Quaternion[] layerBaseLocalRot = [];
    private Vector3[] wobbleAppliedOffset = [];
    private int wobbleOriginSlot;
    private bool pendingLandingWobble;
    private Vector3 pendingWobbleDir;
    private Vector3 pendingWobblePoint;
    private float pendingWobbleScale;
    private int pendingWobbleOrigin;

    public bool IsWobbling => wobbleActive;

    /// <summary>The spring's bend, degrees.</summary>
    public float WobbleBend => wobbleBend;

    /// <summary>The spring's speed, degrees per second.</summary>
    public float WobbleBendVelocity => wobbleBendVel;

    /// <summary>The sway's axis in the tower's own space.</summary>
    public Vector3 WobbleAxis => wobbleAxisLocal;

    public int WobbleOriginSlot => wobbleOriginSlot;

    /// <summary>A landing sway waits for the dropping layers.</summary>
    public bool HasPendingLandingWobble => pendingLandingWobble;

    public float PendingWobbleScale => pendingWobbleScale;

    /// <summary>
    /// Sets the tower swaying from <paramref name="originSlot"/> up; only with two figures or more.
    /// The side of the tower struck decides which way; a sway already running is pushed or checked.
    /// </summary>
    public void StartWobble(Vector3 hitDirection, Vector3 hitPoint, float scale, int originSlot)
    {
        if (aliveCount < 2)
        {
            return;
        }

        var d = MathX.Flat(hitDirection);
        d = d.Length() < 0.01f ? -MathX.Flat(Transform.Forward) : d;
        d = MathX.SafeNormalize(d);
        // The axis lies along the hit, so the sway is sideways to it; the sign makes the tower
        // bend first toward the side that was struck.
        var s = Vector3.Dot(Vector3.Cross(Vector3.UnitY, d), hitPoint - Transform.Position) >= 0f ? -1f : 1f;
        var axis = MathX.SafeNormalize(Transform.InverseTransformDirection(d * s));
        // An undamped spring started at this speed would peak at wobbleMaxAngle * scale: 27 * 1 *
        // 1.6 * 2π is about 271 degrees per second. Damping keeps the real peak lower.
        var w = wobbleMaxAngle * scale * wobbleFrequency * 2f * MathF.PI;
        if (wobbleActive)
        {
            // The running sway keeps its axis and joint angles; the new axis only decides the
            // sign, so a push the other way brakes it.
            wobbleBendVel += Vector3.Dot(axis, wobbleAxisLocal) >= 0f ? w : -w;
        }
        else
        {
            wobbleAxisLocal = axis;
            wobbleBendVel = w;
            wobbleBend = 0f;
            Array.Clear(wobbleJointAngle);
            wobbleActive = true;
        }

        wobbleOriginSlot = Math.Max(originSlot, 0);
    }

    private void UpdateWobble(float deltaTime)
    {
        if (!wobbleActive)
        {
            return;
        }

        // Kills can leave one figure in mid-sway; it is put back in its rest pose, as there is no
        // joint left to bend.
        if (aliveCount < 2)
        {
            for (var i = 0; i < layerCount; i++)
            {
                if (alive[i] && Live(layerRoots![i]))
                {
                    layerRoots[i].LocalPosition -= wobbleAppliedOffset[i];
                    layerRoots[i].LocalRotation = layerBaseLocalRot[i];
                }

                wobbleAppliedOffset[i] = Vector3.Zero;
            }

            EndWobble();
            return;
        }

        var omega = wobbleFrequency * 2f * MathF.PI;
        // Speed first, then the bend from the new speed: plain Euler steps would feed energy into
        // the spring.
        wobbleBendVel += ((-omega * omega * wobbleBend) - (2f * wobbleDampingRatio * omega * wobbleBendVel)) * deltaTime;
        wobbleBend += wobbleBendVel * deltaTime;

        var a = MathF.Exp(-deltaTime / MathF.Max(wobbleLayerDelay, 0.005f));
        // Each joint aims at an equal share of the bend: four figures struck at slot 1 give n = 3,
        // so 27 degrees is 9 per joint. The floor of 1 covers an origin at or above the number
        // still alive.
        var n = Math.Max(1, aliveCount - wobbleOriginSlot);
        var follow = wobbleBend / n;
        var largest = 0f;
        for (var i = 0; i < layerCount; i++)
        {
            if (i < wobbleOriginSlot)
            {
                wobbleJointAngle[i] = 0f;
                continue;
            }

            wobbleJointAngle[i] += (1f - a) * (follow - wobbleJointAngle[i]);
            follow = wobbleJointAngle[i];
            largest = MathF.Max(largest, MathF.Abs(wobbleJointAngle[i]));
        }

        // All three must be small, since the bend passes through zero at speed on each swing and
        // the upper joints trail behind it.
        wobbleActive = !(MathF.Abs(wobbleBend) < 0.5f && MathF.Abs(wobbleBendVel) < 5f && largest < 0.5f);

        var lean = MathX.SafeNormalize(Vector3.Cross(wobbleAxisLocal, Vector3.UnitY));
        var angle = 0f;
        var shift = 0f;
        var slot = 0;
        for (var i = 0; i < layerCount; i++)
        {
            if (!alive[i])
            {
                continue;
            }

            var root = layerRoots![i];
            root.LocalPosition -= wobbleAppliedOffset[i];
            wobbleAppliedOffset[i] = Vector3.Zero;
            if (wobbleActive && slot >= wobbleOriginSlot)
            {
                angle += wobbleJointAngle[Math.Min(slot, layerCount - 1)];
                var offset = lean * shift;
                root.LocalPosition += offset;
                wobbleAppliedOffset[i] = offset;
                root.LocalRotation = layerBaseLocalRot[i] * MathX.AngleAxis(angle, wobbleAxisLocal);
                // Added after this figure is placed, so it moves only those above: at 9 degrees
                // and height 1.5 the next one shifts about 0.23.
                shift += MathF.Sin(angle * MathX.Deg2Rad) * stackHeight;
            }
            else
            {
                root.LocalRotation = layerBaseLocalRot[i];
            }

            slot++;
        }

        if (!wobbleActive)
        {
            EndWobble();
        }
    }

    private void EndWobble()
    {
        wobbleActive = false;
        wobbleBend = 0f;
        wobbleBendVel = 0f;
        wobbleOriginSlot = 0;
    }

    private void TakeBackWobbleOffsets()
    {
        for (var i = 0; i < layerCount; i++)
        {
            if (alive[i] && Live(layerRoots![i]))
            {
                layerRoots[i].LocalPosition -= wobbleAppliedOffset[i];
            }

            wobbleAppliedOffset[i] = Vector3.Zero;
        }
    }
}
