using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Plays a controller's states on a humanoid rig (layer 0 only). Enabled animators advance once a
/// frame in the engine's animation phase, after the updates, by the scaled frame time × <see cref="speed"/>;
/// <see cref="Evaluate"/> advances and writes the pose at once (0 seconds: just write it). Each
/// evaluation samples the clip (blending a cross-fade), writes the local rotations of every attached
/// bone and the hips offset, then runs the IK pass. Bones severed from the rig are skipped. A disabled
/// animator keeps its state when <see cref="keepAnimatorStateOnDisable"/> is set, else it goes back to
/// the controller's default state. Steady-state evaluation allocates nothing.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>The controller it starts with; read <see cref="Controller"/> for the one in use.</summary>
    public AnimatorController? controller;

    /// <summary>The bone map; found on this object or below it when not set.</summary>
    public HumanoidRig? rig;

    /// <summary>Playback rate of everything (0 freezes clips and cross-fades).</summary>
    public float speed = 1f;

    /// <summary>Horizontal hips motion of clips moves this object instead of the hips.</summary>
    public bool applyRootMotion;

    public bool keepAnimatorStateOnDisable;

    private readonly Quaternion[] pose = new Quaternion[HumanBones.Count];
    private readonly Quaternion[] fromPose = new Quaternion[HumanBones.Count];
    private readonly Quaternion[] snapshot = new Quaternion[HumanBones.Count];
    private AnimatorController? boundController;
    private int stateIndex = -1;
    private float stateTime;
    private int fromStateIndex = -1;
    private float fromStateTime;
    private bool fromSnapshot;
    private Vector3 snapshotOffset;
    private float fadeElapsed;
    private float fadeDuration;
    private bool fading;
    private bool hasPose;
    private Vector3 lastOffset;
    internal int systemIndex = -1;

    /// <summary>Raised when a clip event's time is passed while playing forwards.</summary>
    public event Action<Animator, AnimationEvent>? EventRaised;

    /// <summary>
    /// The controller in use. Setting a different one starts its default state from 0 with no
    /// cross-fade (as a run-time controller swap should); setting the same one changes nothing.
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (!ReferenceEquals(controller, value))
            {
                controller = value;
                BindController();
            }
        }
    }

    public HumanoidRig? Rig => rig;

    /// <summary>Whether the current state moves this object with its clip's horizontal hips motion.</summary>
    public bool ApplyRootMotion
    {
        get => applyRootMotion;
        set => applyRootMotion = value;
    }

    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>True while a cross-fade is blending into the current state.</summary>
    public bool IsInTransition => fading;

    /// <summary>0 at the start of a cross-fade, 1 when it is done (1 when not fading).</summary>
    public float TransitionProgress => fading && fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;

    /// <summary>The clip the current state plays, or null.</summary>
    public AnimationClip? CurrentClip => stateIndex >= 0 && controller is not null ? controller.GetClip(stateIndex) : null;

    /// <summary>A stable hash of a state name (FNV-1a over its characters); never allocates.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var hash = (int)2166136261;
            for (var i = 0; i < name.Length; i++)
            {
                hash = (hash ^ name[i]) * 16777619;
            }

            return hash;
        }
    }

    protected internal override void Awake()
    {
        rig ??= GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>(includeInactive: true);
        if (!ReferenceEquals(boundController, controller))
        {
            BindController();
        }
    }

    protected internal override void OnEnable() => Engine.Animation.Register(this);

    protected internal override void OnDisable()
    {
        Engine.Animation.Unregister(this);
        if (!keepAnimatorStateOnDisable)
        {
            BindController();
        }
    }

    /// <summary>Where layer 0 is; a default value when there is no controller.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        SyncController();
        if (stateIndex < 0 || controller is null)
        {
            return default;
        }

        var state = controller.GetState(stateIndex);
        var clip = controller.GetClip(stateIndex);
        var length = clip?.Length ?? 0f;
        return new AnimatorStateInfo(state.NameHash, length > 0f ? stateTime / length : 0f, length, state.Speed, IsLooping(stateIndex));
    }

    /// <summary>Whether the controller has a state of that name.</summary>
    public bool HasState(int layerIndex, int stateNameHash) => controller is not null && controller.FindState(stateNameHash) >= 0;

    /// <summary>Plays a state from a normalised time (0 = its start, 0.5 = half-way), cutting any cross-fade.</summary>
    public void Play(string stateName, int layerIndex = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layerIndex, normalizedTime, stateName);

    public void Play(int stateNameHash, int layerIndex = 0, float normalizedTime = 0f) => Play(stateNameHash, layerIndex, normalizedTime, null);

    /// <summary>
    /// Cross-fades from what plays now into a state over <paramref name="fixedDuration"/> seconds of
    /// animator time, starting the state <paramref name="fixedTimeOffset"/> seconds in. Interrupting a
    /// cross-fade blends from the pose last written. A duration of 0 or less plays at once.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layerIndex = 0, float fixedTimeOffset = 0f)
        => CrossFadeInFixedTime(StringToHash(stateName), fixedDuration, layerIndex, fixedTimeOffset, stateName);

    public void CrossFadeInFixedTime(int stateNameHash, float fixedDuration, int layerIndex = 0, float fixedTimeOffset = 0f)
        => CrossFadeInFixedTime(stateNameHash, fixedDuration, layerIndex, fixedTimeOffset, null);

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds (× <see cref="speed"/>) and writes the pose and
    /// the IK pass now, whether or not the animator is enabled. 0 writes the current pose.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        SyncController();
        // A rig built after the animator woke (components listed in the other order) is found late.
        rig ??= GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>(includeInactive: true);
        if (controller is null || stateIndex < 0 || rig is null)
        {
            return;
        }

        var dt = float.IsFinite(deltaTime) ? deltaTime * speed : 0f;
        var previousTime = stateTime;
        var state = controller.GetState(stateIndex);
        stateTime += dt * state.Speed;
        if (fading)
        {
            fromStateTime += dt * (fromStateIndex >= 0 ? controller.GetState(fromStateIndex).Speed : 0f);
            fadeElapsed += MathF.Abs(dt);
        }

        var clip = controller.GetClip(stateIndex);
        if (clip is not null && dt > 0f)
        {
            RaiseEvents(clip, previousTime, stateTime);
        }

        if (clip is not null && state.NextState is not null && !IsLooping(stateIndex) && stateTime >= state.ExitTime * clip.Length && !fading)
        {
            var next = controller.GetNextState(stateIndex);
            if (next >= 0)
            {
                StartCrossFade(next, state.TransitionDuration, 0f);
            }
        }

        WritePose(previousTime);
    }

    private void Play(int hash, int layerIndex, float normalizedTime, string? name)
    {
        SyncController();
        var index = FindState(hash, name);
        if (index < 0)
        {
            return;
        }

        stateIndex = index;
        var length = controller!.GetClip(index)?.Length ?? 0f;
        stateTime = float.IsFinite(normalizedTime) ? normalizedTime * length : 0f;
        fading = false;
        fromStateIndex = -1;
    }

    private void CrossFadeInFixedTime(int hash, float duration, int layerIndex, float offset, string? name)
    {
        SyncController();
        var index = FindState(hash, name);
        if (index < 0)
        {
            return;
        }

        if (!(duration > 0f))
        {
            stateIndex = index;
            stateTime = float.IsFinite(offset) ? offset : 0f;
            fading = false;
            return;
        }

        StartCrossFade(index, duration, float.IsFinite(offset) ? offset : 0f);
    }

    private void StartCrossFade(int index, float duration, float offset)
    {
        if (fading || stateIndex < 0)
        {
            // Mid-fade (or nothing played yet): the source is the pose on screen, frozen.
            Array.Copy(pose, snapshot, pose.Length);
            snapshotOffset = lastOffset;
            fromSnapshot = hasPose;
            fromStateIndex = -1;
        }
        else
        {
            fromSnapshot = false;
            fromStateIndex = stateIndex;
            fromStateTime = stateTime;
        }

        stateIndex = index;
        stateTime = offset;
        fadeElapsed = 0f;
        fadeDuration = duration;
        fading = fromSnapshot || fromStateIndex >= 0;
    }

    private int FindState(int hash, string? name)
    {
        if (controller is null)
        {
            return -1;
        }

        var index = controller.FindState(hash);
        if (index < 0)
        {
            Engine.Log.Warning("Animator on \"" + Name + "\": controller \"" + controller.Name + "\" has no state \"" + (name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "\".");
        }

        return index;
    }

    private bool IsLooping(int index)
    {
        var state = controller!.GetState(index);
        return state.Loop ?? controller.GetClip(index)?.IsLooping ?? false;
    }

    private void SyncController()
    {
        if (!ReferenceEquals(boundController, controller))
        {
            BindController();
        }
    }

    private void BindController()
    {
        boundController = controller;
        stateIndex = controller is null ? -1 : controller.DefaultStateIndex;
        stateTime = 0f;
        fading = false;
        fromStateIndex = -1;
    }

    private void RaiseEvents(AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        if (events.Count == 0 || EventRaised is null)
        {
            return;
        }

        var length = clip.Length;
        if (!IsLooping(stateIndex))
        {
            for (var i = 0; i < events.Count; i++)
            {
                if (events[i].Time > from && events[i].Time <= to || from <= 0f && events[i].Time <= 0f && to > 0f)
                {
                    EventRaised?.Invoke(this, events[i]);
                }
            }

            return;
        }

        // Each pass of a loop fires its events once, however far one frame jumps.
        var passFrom = MathF.Floor(from / length);
        var passTo = MathF.Floor(to / length);
        for (var pass = passFrom; pass <= passTo && pass - passFrom < 4f; pass++)
        {
            var start = pass * length;
            for (var i = 0; i < events.Count; i++)
            {
                var t = start + events[i].Time;
                if (t > from && t <= to || (from == 0f && t == 0f))
                {
                    EventRaised?.Invoke(this, events[i]);
                }
            }
        }
    }
}
