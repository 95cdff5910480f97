using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Gimmicks;

/// <summary>
/// One of a pair of portals: a knife flying into it leaves its partner, just in front of it and
/// along its forward, at the speed it had. Knives aimed at it fly without homing.
/// </summary>
public class WarpPortal : Component, ITriggerHandler
{
    public WarpPortal? exit;

    /// <summary>How far in front of the exit the knife comes out, world units.</summary>
    public float exitPush = 0.8f;

    /// <summary>Real seconds for which the exit lets the knife pass, so it is not sent straight back.</summary>
    public float reentryIgnore = 0.25f;

    private readonly Dictionary<int, double> ignoreUntil = new(16);

    public void OnTriggerEnter(Collider other)
    {
        if (!exit.IsAlive() || !other.IsAlive()
            || other.GetComponentInParent<Knife>(includeInactive: true) is not { IsLaunched: true, IsStuck: false } knife)
        {
            return;
        }

        var now = Engine.Time.UnscaledTime;
        if (ignoreUntil.TryGetValue(knife.InstanceId, out var until) && now < until)
        {
            return;
        }

        var forward = exit.Transform.Forward;
        knife.Warp(exit.Transform.Position + (forward * exit.exitPush), forward);
        exit.ignoreUntil[knife.InstanceId] = now + exit.reentryIgnore;
    }
}
