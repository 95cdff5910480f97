using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Game.Knives;

public sealed partial class Knife
{
    private static int phaseCounter;

    private bool dissolveActive;
    private float dissolveElapsed;
    private bool kickoutActive;
    private float kickoutElapsed;
    private bool trailEmitting;

    /// <summary>True from <see cref="BeginKickoutDissolve"/> until the knife destroys itself.</summary>
    public bool IsDissolving => kickoutActive;

    /// <summary>An unlaunched knife needs its owner's update only while an effect runs on it.</summary>
    public bool RequiresManualUpdate => dissolveActive || kickoutActive || (chainOnHit && !launched && !stuck);

    /// <summary>The trail is laying down points (off for boomerangs and past the cull distance).</summary>
    public bool TrailEmitting => trailEmitting;

    /// <summary>Phase of the knife's shader animation, so knives shimmer out of step.</summary>
    public float VisualPhaseOffset { get; private set; }

    /// <summary>Dissolve amount of the running kick-out, 0–1.</summary>
    public float DissolveAmount { get; private set; }

    /// <summary>
    /// An excess pending knife crumbles away over <see cref="kickoutDissolveDuration"/> real
    /// seconds, then destroys itself; its body stops and its trigger and trail switch off at once.
    /// </summary>
    public void BeginKickoutDissolve()
    {
        if (kickoutActive)
        {
            return;
        }

        kickoutElapsed = 0f;
        kickoutActive = true;
        dissolveActive = false;
        DissolveAmount = 0f;
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }

        if (trigger is not null)
        {
            trigger.Enabled = false;
        }

        StopTrail();
    }

    private static void ResetVisualStatics() => phaseCounter = 0;

    private void ApplyVisualPhaseOffset()
    {
        var n = phaseCounter++;
        VisualPhaseOffset = (n * 7.13f) + ((n * 2654435761u % 5000u) / 100f);
    }

    private void BeginSpawnRimBoost()
    {
        if (spawnDissolveDuration <= 0f)
        {
            return;
        }

        dissolveActive = true;
        dissolveElapsed = 0f;
    }

    private void TickSpawnDissolve()
    {
        if (!dissolveActive)
        {
            return;
        }

        dissolveElapsed += Engine.Time.UnscaledDeltaTime;
        if (dissolveElapsed / MathF.Max(spawnDissolveDuration, 0.0001f) >= 1f)
        {
            dissolveActive = false;
        }
    }

    // Real time, so hit stop and slow motion cannot leave a kicked-out knife hanging.
    private void TickKickoutDissolve()
    {
        kickoutElapsed += Engine.Time.UnscaledDeltaTime;
        var t = MathX.Clamp01(kickoutElapsed / MathF.Max(kickoutDissolveDuration, 0.0001f));
        DissolveAmount = MathF.Pow(t, 0.7f);
        if (t >= 1f)
        {
            kickoutActive = false;
            DissolveAmount = 1f;
            SelfDestruct();
        }
    }

    private void TickCrackle()
    {
    }

    private void StopCrackle()
    {
    }

    private void FindTrail() => trailEmitting = false;

    private void StartTrail() => trailEmitting = !returnsToPlayer;

    private void StopTrail() => trailEmitting = false;

    private void CullTrail(Vector3 p)
    {
        if (trailEmitting && trailCullDistance > 0f && Vector3.DistanceSquared(p, launchPos) > trailCullDistance * trailCullDistance)
        {
            StopTrail();
        }
    }
}
