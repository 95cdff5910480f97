using System.Numerics;
using Slowblade.Engine.Animation;

namespace Slowblade.Game.Enemies;

/// <summary>
/// An enemy that sneaks in crouched at its own, slower pace until something gives it away: a hit
/// that does not kill it, or being armed to flee as the last one left. From then on it runs at the
/// normal pace in <see cref="alertedController"/>'s motion.
/// </summary>
public class EnemyStealth : Enemy
{
    public AnimatorController? alertedController;

    [NonSerialized]
    public bool alerted;

    public bool IsAlerted => alerted;

    /// <summary>Gives the sneak up, once: full speed, and the alerted run from its next return to the run motion on.</summary>
    public void Alert()
    {
        if (alerted)
        {
            return;
        }

        alerted = true;
        speedMultiplier = 1f;
        if (alertedController is not null)
        {
            SetRunController(alertedController);
        }
    }

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (!dead && !alerted && EscapeArmed)
        {
            Alert();
        }

        base.ManualFixedUpdate(target, speed, deltaTime);
    }

    protected override void OnNonLethalHit(Vector3 hitDirection)
    {
        base.OnNonLethalHit(hitDirection);
        Alert();
    }
}
