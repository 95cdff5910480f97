using Slowblade.Engine.Core;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Gimmicks;

/// <summary>A gate that multiplies the knives flying through it; it decides everything and the knife flies on.</summary>
public class MultiplierGate : Component
{
    /// <summary>Knives that passed, for the gate's own bookkeeping.</summary>
    public int PassedCount { get; private set; }

    public virtual void OnKnifePassed(Knife knife) => PassedCount++;
}
