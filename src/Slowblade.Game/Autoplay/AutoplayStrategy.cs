using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// How the bot plays one kind of enemy. The bot asks its strategies in order and the first that
/// claims an enemy decides whether that enemy is worth a throw now and where on it the knives
/// should strike; the bot works out from the knife's flight where the trace must cross to get
/// them there. A new enemy kind is one small subclass put ahead of the catch-all.
/// </summary>
public abstract class AutoplayStrategy
{
    /// <summary>Shown in the bot's log lines.</summary>
    public abstract string Name { get; }

    /// <summary>True when this strategy knows how to play <paramref name="enemy"/>.</summary>
    public abstract bool Claims(Enemy enemy);

    /// <summary>False holds fire on <paramref name="enemy"/> this frame (a raised shield, a wave not yet in).</summary>
    public virtual bool WorthThrowingAt(Enemy enemy) => true;

    /// <summary>True for a kind that bunches up on the screen, so a trace through it needs to be longer than the crowd is wide.</summary>
    public virtual bool ComesInCrowds => false;

    /// <summary>The world point on <paramref name="enemy"/> the knives should strike.</summary>
    public abstract Vector3 StrikePoint(Enemy enemy);

    /// <summary>Knives the trace should lay on <paramref name="enemy"/>; above 1 it lingers there.</summary>
    public virtual int KnivesWanted(Enemy enemy) => 1;

    /// <summary>The bottom and top of <paramref name="enemy"/>'s body: the stretch a trace at it stays on.</summary>
    public abstract (Vector3 Low, Vector3 High) Body(Enemy enemy);
}
