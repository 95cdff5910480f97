namespace Slowblade.Engine.Animation;

/// <summary>
/// The states an animator can be in (layer 0 only) and the one it starts in. Immutable; shared by
/// every animator that uses it. An <see cref="AnimatorOverrideController"/> plays the same states with
/// some clips replaced.
/// </summary>
public class AnimatorController
{
    private readonly AnimatorState[] states;
    private readonly int[] nextStateIndex;

    public AnimatorController(string name, IReadOnlyList<AnimatorState> states, string? defaultState = null)
    {
        if (states.Count == 0)
        {
            throw new ArgumentException("A controller needs at least one state.", nameof(states));
        }

        Name = name;
        this.states = new AnimatorState[states.Count];
        for (var i = 0; i < states.Count; i++)
        {
            this.states[i] = states[i];
        }

        DefaultStateIndex = defaultState is null ? 0 : Math.Max(0, FindState(Animator.StringToHash(defaultState)));
        nextStateIndex = new int[this.states.Length];
        for (var i = 0; i < this.states.Length; i++)
        {
            nextStateIndex[i] = this.states[i].NextState is { } next ? FindState(Animator.StringToHash(next)) : -1;
        }
    }

    /// <summary>Shares the states of <paramref name="source"/> (for overrides).</summary>
    protected AnimatorController(AnimatorController source, string name)
    {
        Name = name;
        states = source.states;
        nextStateIndex = source.nextStateIndex;
        DefaultStateIndex = source.DefaultStateIndex;
    }

    public string Name { get; }
    public int StateCount => states.Length;
    public int DefaultStateIndex { get; }

    public AnimatorState GetState(int index) => states[index];

    /// <summary>The clip the state plays through this controller (an override may replace it).</summary>
    public virtual AnimationClip? GetClip(int stateIndex) => states[stateIndex].Clip;

    /// <summary>Index of the state with this name hash, or -1.</summary>
    public int FindState(int nameHash)
    {
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].NameHash == nameHash)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Index of the state a one-shot moves on to, or -1.</summary>
    public int GetNextState(int stateIndex) => nextStateIndex[stateIndex];

    /// <summary>Every distinct clip the states play through this controller, in state order.</summary>
    public void GetClips(List<AnimationClip> results)
    {
        for (var i = 0; i < states.Length; i++)
        {
            if (GetClip(i) is { } clip && !results.Contains(clip))
            {
                results.Add(clip);
            }
        }
    }

    public override string ToString() => Name;
}
