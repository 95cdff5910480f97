using Slowblade.Engine.Audio;

namespace Slowblade.Game.Sounds;

public sealed partial class Sfx
{
    // Delayed plays wait in a fixed table that the component's own update runs when due, instead
    // of one routine per play: a volley schedules dozens per second and must not allocate. They
    // keep the behaviour of routines hosted here: unscaled seconds, dropped when the component is
    // disabled or destroyed.
    private PendingPlay[] pendingPlays = [];
    private int pendingCount;

    private enum BurstKind : byte
    {
        CorpseHit,
        DeathBurst,
        ShieldDeflect,
    }

    /// <summary>Delayed plays waiting, for diagnostics and tests.</summary>
    public int PendingPlayCount => pendingCount;

    private void CorpseHit()
    {
        if (hits is not { Length: > 0 })
        {
            return;
        }

        StaggeredPlay(BurstKind.CorpseHit, ref nextCorpseHitPlayTime, corpseHitStagger, corpseHitStaggerJitter, corpseHitMaxBacklog);
    }

    private void EnemyDeathBurst()
    {
        if (enemyDeaths is not { Length: > 0 })
        {
            return;
        }

        StaggeredPlay(BurstKind.DeathBurst, ref nextDeathBurstPlayTime, deathBurstStagger, deathBurstStaggerJitter, deathBurstMaxBacklog);
    }

    private void ShieldDeflect()
    {
        if (shieldDeflects is not { Length: > 0 } || deflectCountInBurst >= shieldDeflectMaxPerBurst)
        {
            return;
        }

        deflectCountInBurst++;
        StaggeredPlay(BurstKind.ShieldDeflect, ref nextDeflectPlayTime, shieldDeflectStagger, shieldDeflectStaggerJitter, double.PositiveInfinity);
    }

    private void StaggeredPlay(BurstKind kind, ref double next, float stagger, float jitter, double backlog)
    {
        var t = Now;
        var playAt = Math.Max(t, next);
        if (playAt - t > backlog)
        {
            return;
        }

        next = playAt + stagger + Random.Range(-jitter, jitter);
        if (playAt - t <= PlayNowTolerance)
        {
            PlayBurst(kind);
        }
        else
        {
            Schedule(kind, playAt);
        }
    }

    private void PlayBurst(BurstKind kind)
    {
        switch (kind)
        {
            case BurstKind.CorpseHit:
                PlayPitchRange(PickClip(hits), 1f);
                break;
            case BurstKind.DeathBurst:
                PlayPitchRange(PickClip(enemyDeaths), deathVolume);
                break;
            default:
                PlayPitchRange(PickClip(shieldDeflects), 1f);
                break;
        }
    }

    /// <summary>
    /// Sized for the longest schedules the settings allow (backlog ÷ the shortest gap, and the
    /// deflect limit), so a full table only happens with settings changed after creation; it then
    /// drops the play, as the backlog limit would.
    /// </summary>
    private void CreatePendingPlays()
    {
        var capacity = Backlog(corpseHitMaxBacklog, corpseHitStagger, corpseHitStaggerJitter)
            + Backlog(deathBurstMaxBacklog, deathBurstStagger, deathBurstStaggerJitter)
            + Math.Max(0, shieldDeflectMaxPerBurst);
        pendingPlays = new PendingPlay[Math.Clamp(capacity, 8, 1024)];
        pendingCount = 0;

        static int Backlog(float backlog, float stagger, float jitter)
        {
            var gap = Math.Max(stagger - Math.Abs(jitter), 0.001f);
            return (int)Math.Min(1024f, MathF.Ceiling(Math.Max(0f, backlog) / gap)) + 1;
        }
    }

    private void Schedule(BurstKind kind, double playAt)
    {
        if (pendingCount == pendingPlays.Length)
        {
            return;
        }

        pendingPlays[pendingCount++] = new PendingPlay(playAt, kind);
    }

    private void RunDuePlays()
    {
        var time = Engine.Time;
        for (var i = 0; i < pendingCount;)
        {
            if (time.HasReachedUnscaled(pendingPlays[i].At))
            {
                var kind = pendingPlays[i].Kind;
                pendingPlays[i] = pendingPlays[--pendingCount];
                PlayBurst(kind);
            }
            else
            {
                i++;
            }
        }
    }

    private void ClearPendingPlays() => pendingCount = 0;

    private readonly record struct PendingPlay(double At, BurstKind Kind);
}
