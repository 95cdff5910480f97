using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Testing.Animation;

/// <summary>Clips, controllers and figures made in code for animation tests and benchmarks.</summary>
public static class AnimationScenes
{
    /// <summary>One bone held at one rotation for the whole clip.</summary>
    public static AnimationClip Hold(string name, HumanBone bone, Vector3 eulerDegrees, float length = 1f, bool loop = false)
        => new(name, length, loop, [new BoneTrack(bone, [0f], [MathX.Euler(eulerDegrees)])]);

    /// <summary>One bone turning evenly from one rotation to another over the clip (key at 0 and at the end).</summary>
    public static AnimationClip Ramp(string name, HumanBone bone, Vector3 fromDegrees, Vector3 toDegrees, float length = 1f, bool loop = false)
        => new(name, length, loop, [new BoneTrack(bone, [0f, length], [MathX.Euler(fromDegrees), MathX.Euler(toDegrees)])]);

    public static AnimatorController Controller(params AnimationClip[] clips)
    {
        var states = new AnimatorState[clips.Length];
        for (var i = 0; i < clips.Length; i++)
        {
            states[i] = new AnimatorState(clips[i].Name, clips[i]);
        }

        return new AnimatorController("Test", states);
    }

    /// <summary>A mannequin with an animator on its root, standing at <paramref name="position"/>.</summary>
    public static Animator CreateFigure(GameEngine engine, AnimatorController? controller, Vector3 position = default, string name = "Figure")
    {
        var root = engine.Scene.CreateObject(name);
        root.Transform.Position = position;
        root.AddComponent<Mannequin>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>The angle in degrees between a bone's local rotation and a rotation given in Euler degrees.</summary>
    public static float AngleTo(Transform bone, Vector3 eulerDegrees) => MathX.Angle(bone.LocalRotation, MathX.Euler(eulerDegrees));
}
