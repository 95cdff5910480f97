using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Hands a rig between animation and physics. Animated: every bone body is kinematic and follows its
/// bone, and the ragdoll records each bone's world velocity from the last two animated frames.
/// Ragdoll: the animator is disabled (its state kept), bodies turn dynamic with gravity and start
/// with the recorded velocities, so a running figure keeps running into its fall; the bones then
/// follow the bodies. Bodies are found among the rig's bones when it wakes, or set with
/// <see cref="SetBodies"/>. The per-frame tracking allocates nothing.
/// </summary>
public sealed class Ragdoll : Component
{
    public Animator? animator;

    private readonly IRagdollBody?[] bodies = new IRagdollBody?[HumanBones.Count];
    private readonly Vector3[] lastPositions = new Vector3[HumanBones.Count];
    private readonly Quaternion[] lastRotations = new Quaternion[HumanBones.Count];
    private readonly Vector3[] velocities = new Vector3[HumanBones.Count];
    private readonly Vector3[] angularVelocities = new Vector3[HumanBones.Count];
    private bool tracked;

    public bool IsRagdoll { get; private set; }

    protected internal override void Awake()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        if (animator?.Rig is { } rig)
        {
            for (var i = 0; i < HumanBones.Count; i++)
            {
                if (bodies[i] is null && rig.GetMappedBone((HumanBone)i) is { } bone)
                {
                    bodies[i] = bone.GameObject.GetComponent<IRagdollBody>()
                        ?? (bone.GameObject.GetComponent<Physics.Rigidbody>() is { } body ? new RigidbodyBone(body) : null);
                }
            }
        }
    }

    protected internal override void OnEnable() => Engine.Animation.Register(this);

    protected internal override void OnDisable() => Engine.Animation.Unregister(this);

    public void SetBodies(ReadOnlySpan<IRagdollBody?> map)
    {
        for (var i = 0; i < HumanBones.Count; i++)
        {
            bodies[i] = i < map.Length ? map[i] : null;
        }

        tracked = false;
    }

    public IRagdollBody? GetBody(HumanBone bone) => bodies[(int)bone];

    /// <summary>The bone's velocity while animated (world units per second), as last recorded.</summary>
    public Vector3 GetAnimatedVelocity(HumanBone bone) => velocities[(int)bone];

    /// <summary>
    /// Turns the rig into a ragdoll: animator off, bodies dynamic with gravity and moving as the bones
    /// last moved. Bodies of severed bones are left to whoever severed them.
    /// </summary>
    public void EnableRagdoll()
    {
        if (IsRagdoll)
        {
            return;
        }

        IsRagdoll = true;
        if (animator is not null)
        {
            animator.keepAnimatorStateOnDisable = true;
            animator.Enabled = false;
        }

        var rig = animator?.Rig;
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var body = bodies[i];
            if (body is null || rig is not null && rig.GetMappedBone((HumanBone)i) is not null && !rig.IsInRig((HumanBone)i))
            {
                continue;
            }

            body.IsKinematic = false;
            body.UseGravity = true;
            body.LinearVelocity = tracked ? velocities[i] : Vector3.Zero;
            body.AngularVelocity = tracked ? angularVelocities[i] : Vector3.Zero;
        }
    }

    /// <summary>Back to animation: bodies kinematic again, the animator on, playing where it stopped.</summary>
    public void DisableRagdoll()
    {
        if (!IsRagdoll)
        {
            return;
        }

        IsRagdoll = false;
        for (var i = 0; i < HumanBones.Count; i++)
        {
            if (bodies[i] is { } body)
            {
                body.LinearVelocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
        }

        tracked = false;
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.Evaluate(0f);
        }
    }

    /// <summary>An impulse (mass × world units per second) on one bone's body; false when it has none.</summary>
    public bool AddImpulse(HumanBone bone, Vector3 impulse)
    {
        if (bodies[(int)bone] is not { } body)
        {
            return false;
        }

        body.AddImpulse(impulse);
        return true;
    }

    /// <summary>Records bone velocities after the animators ran; called by the animation phase.</summary>
    internal void TrackAnimatedPose(float deltaTime)
    {
        if (IsRagdoll || animator?.Rig is not { } rig)
        {
            return;
        }

        for (var i = 0; i < HumanBones.Count; i++)
        {
            var bone = rig.GetMappedBone((HumanBone)i);
            if (bone is null)
            {
                continue;
            }

            var p = bone.Position;
            var q = bone.Rotation;
            if (tracked && deltaTime > 1e-6f)
            {
                velocities[i] = (p - lastPositions[i]) / deltaTime;
                angularVelocities[i] = AngularVelocity(lastRotations[i], q, deltaTime);
            }

            lastPositions[i] = p;
            lastRotations[i] = q;
        }

        // A frame of zero length (a pause) keeps the last velocities instead of reading a stop.
        tracked = true;
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float deltaTime)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0f)
        {
            d = -d;
        }

        var sin = MathF.Sqrt((d.X * d.X) + (d.Y * d.Y) + (d.Z * d.Z));
        if (sin < 1e-6f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(sin, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sin * (angle / deltaTime);
    }
}
