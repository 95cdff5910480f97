/*
 * Eases the level camera around the rest pose and field of view that BindCamera captures. On each
 * frame with input on, ManualUpdate runs UpdateAutoFace, then UpdateSlowPan, then UpdateSlowFov,
 * so the pan uses the yaw and pitch offsets worked out in the same frame. UpdateAutoFace only
 * changes those two offsets; UpdateSlowPan turns them into the camera's position and rotation.
 * Unscaled time drives all three, so slow motion does not slow the camera.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Players;

public partial class Player
{
    /// <summary>Camera pan per normalised unit of finger drag, x and y, world units.</summary>
    public Vector2 slowPanRange = new(2.5f, 1.2f);

    /// <summary>Smoothing rates, per real second.</summary>
    public float slowPanSmooth = 10f;

    /// <summary>Field-of-view increase while the finger is held in bullet time, degrees.</summary>
    public float slowFovOffset = 8f;

    public float fovSmooth = 6f;
    /// <summary>
    /// Second stage of the turn: the offsets approach the enemies at autoFaceSmooth, and the
    /// camera's rotation follows the offsets at this rate.
    /// </summary>
    public float slowRotateSmooth = 4f;
    public float autoFaceSmooth = 2.5f;

    /// <summary>Half-size of the central viewport box; leaving it starts a correction.</summary>
    public float autoFaceCenterBoxHalf = 0.25f;

    /// <summary>Half-size of the box that ends a correction.</summary>
    public float autoFaceRecenterStopHalf = 0.05f;

    /// <summary>Degrees per real second.</summary>
    public float autoFaceMaxYawSpeed = 45f;

    public float autoFaceMaxPitchSpeed = 30f;

    /// <summary>Largest auto-face pitch offset, degrees.</summary>
    public float autoFacePitchLimit = 25f;

    /// <summary>Distance weighting exponent of the enemy centre.</summary>
    public float autoFaceProximityPower = 1.5f;

    private Camera? slowCam;
    private Transform? slowCamT;
    private float restFov;
    private Vector3 camRestLocalPos;
    /// <summary>
    /// Rest values are local to the camera's parent. Targets are built from them, not from the
    /// current pose, so offsets do not pile up.
    /// </summary>
    private Quaternion camRestLocalRot = Quaternion.Identity;
    private Vector2 slowStartPointer;
    private float autoFaceYaw;
    private float autoFacePitch;
    private bool autoFaceCorrecting;

    public Camera? SlowCam => slowCam;

    public float RestFov => restFov;

    public Vector3 CamRestLocalPosition => camRestLocalPos;

    /// <summary>Current auto-face offsets, degrees.</summary>
    public float AutoFaceYaw => autoFaceYaw;

    public float AutoFacePitch => autoFacePitch;

    public bool AutoFaceCorrecting => autoFaceCorrecting;

    /// <summary>
    /// Takes the camera's present pose and field of view as the rest values, so it must run before
    /// pan or zoom has moved them.
    /// </summary>
    private void BindCamera(Camera camera)
    {
        slowCamT = camera.Transform;
        camRestLocalPos = slowCamT.LocalPosition;
        camRestLocalRot = slowCamT.LocalRotation;
        autoFaceYaw = 0f;
        autoFacePitch = 0f;
        slowCam = camera;
        restFov = camera.fieldOfView;
    }

    /// <summary>
    /// Fraction of the remaining distance to cover this frame, independent of frame rate: rate 10
    /// over 0.1 s gives 1 - e^-1, about 0.63.
    /// </summary>
    private static float Approach(float rate, float unscaledDelta) => MathX.Clamp01(1f - MathF.Exp(-rate * unscaledDelta));

    private void UpdateSlowFov(bool held, float unscaledDelta)
    {
        if (!slowCam.IsAlive() || !CameraControlEnabled)
        {
            return;
        }

        var target = restFov + (held ? slowFovOffset : 0f);
        slowCam.fieldOfView += Approach(fovSmooth, unscaledDelta) * (target - slowCam.fieldOfView);
    }

    private void UpdateSlowPan(bool held, Vector2 pointer, float unscaledDelta)
    {
        if (slowCamT is null || !slowCam.IsAlive() || !CameraControlEnabled)
        {
            return;
        }

        // Releasing the finger makes the drag zero, so the camera eases back instead of jumping.
        var drag = held ? pointer - slowStartPointer : Vector2.Zero;
        var face = MathX.Euler(autoFacePitch, autoFaceYaw, 0f);
        var offset = Vector3.Transform(new Vector3(drag.X * slowPanRange.X, drag.Y * slowPanRange.Y, 0f), face);
        var local = slowCamT.LocalPosition;
        slowCamT.LocalPosition = local + (Approach(slowPanSmooth, unscaledDelta) * (camRestLocalPos + offset - local));
        // The rest rotation applies first, then the auto-face turn about the parent's axes.
        var target = face * camRestLocalRot;
        slowCamT.LocalRotation = Quaternion.Slerp(slowCamT.LocalRotation, target, 1f - MathF.Exp(-slowRotateSmooth * unscaledDelta));
    }

    /// <summary>
    /// Bullet time freezes the offsets, so the view does not turn by itself while the finger aims.
    /// </summary>
    private void UpdateAutoFace(bool active, float unscaledDelta)
    {
        if (GlobalAutoFaceMode != 1 || !slowCam.IsAlive() || slowCamT is null || !cachedLevel.IsAlive() || !CameraControlEnabled || active)
        {
            return;
        }

        var camPos = slowCamT.Position;
        var enemies = cachedLevel.Enemies;
        var sum = Vector3.Zero;
        var weightSum = 0f;
        var any = false;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!enemy.IsAlive() || !enemy.GameObject.ActiveInHierarchy || enemy.dead)
            {
                continue;
            }

            var anchor = enemy.AutoFaceAnchor;
            // Nearer enemies pull harder: at power 1.5, distance 4 weighs 1/8 and distance 1
            // weighs 1. The floor of 1 prevents a division by zero.
            var weight = autoFaceProximityPower <= 0f ? 1f : 1f / MathF.Pow(MathF.Max(Vector3.Distance(anchor, camPos), 1f), autoFaceProximityPower);
            sum += anchor * weight;
            weightSum += weight;
            any = true;
        }

        if (!any || weightSum <= 0f)
        {
            return;
        }

        var target = sum / weightSum;
        var viewport = slowCam.WorldToViewportPoint(target);
        bool inCentre;
        bool inStop;
        // With no positive depth, x and y are ignored and the target counts as outside both boxes.
        if (viewport.Z <= 0f)
        {
            inCentre = false;
            inStop = false;
        }
        else
        {
            var dx = MathF.Abs(viewport.X - 0.5f);
            var dy = MathF.Abs(viewport.Y - 0.5f);
            inCentre = dx <= autoFaceCenterBoxHalf && dy <= autoFaceCenterBoxHalf;
            inStop = dx < autoFaceRecenterStopHalf && dy < autoFaceRecenterStopHalf;
        }

        // Two box sizes prevent flicker at the edge: viewport x 0.8 (0.3 off centre) starts a
        // correction, which continues at 0.6 and stops at 0.54 if y is as close.
        if (!autoFaceCorrecting)
        {
            if (inCentre)
            {
                return;
            }

            autoFaceCorrecting = true;
        }
        else if (inStop)
        {
            autoFaceCorrecting = false;
            return;
        }

        var dir = target - camPos;
        // The rest rotation is local, so the direction must be in the parent's space too.
        if (slowCamT.Parent is { } parent)
        {
            dir = parent.InverseTransformDirection(dir);
        }

        var restForward = Vector3.Transform(Vector3.UnitZ, camRestLocalRot);
        var dirFlat = new Vector3(dir.X, 0f, dir.Z);
        var restFlat = new Vector3(restForward.X, 0f, restForward.Z);
        // A nearly vertical direction has no usable heading, so yaw keeps its value while pitch
        // still updates.
        if (dirFlat.LengthSquared() >= 0.0001f && restFlat.LengthSquared() >= 0.0001f)
        {
            var desiredYaw = MathX.SignedAngle(restFlat, dirFlat, Vector3.UnitY);
            autoFaceYaw = MoveAutoFaceAxisToward(autoFaceYaw, desiredYaw, autoFaceMaxYawSpeed, unscaledDelta);
        }

        // A target below the rest view gives positive pitch: elevations 0 and -40 give 40, limited
        // to 25.
        var desiredPitch = Math.Clamp(Elevation(restForward) - Elevation(dir), -autoFacePitchLimit, autoFacePitchLimit);
        autoFacePitch = MoveAutoFaceAxisToward(autoFacePitch, desiredPitch, autoFaceMaxPitchSpeed, unscaledDelta);
    }

    private static float Elevation(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt((v.X * v.X) + (v.Z * v.Z))) * MathX.Rad2Deg;

    // Exponential approach, never faster than maxSpeed degrees per real second.
    private float MoveAutoFaceAxisToward(float current, float desired, float maxSpeed, float unscaledDelta)
    {
        var delta = MathX.DeltaAngle(current, desired);
        var step = delta * (1f - MathF.Exp(-autoFaceSmooth * unscaledDelta));
        var limit = maxSpeed * unscaledDelta;
        // For yaw 0 to 60 over 0.02 s, the eased step of about 2.9 degrees is cut to 0.9.
        return current + Math.Clamp(step, -limit, limit);
    }
}
