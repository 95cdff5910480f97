using Slowblade.Engine.Core;
using Slowblade.Game.Levels;
using Slowblade.Game.Waves;

namespace Slowblade.Game.Effects;

/// <summary>A corpse of a wave level that waits, glows away and removes itself (real seconds).</summary>
public sealed class SelfDissolveCorpse : Component, IUpdatable
{
    public float settleDelay = 1.5f;
    public float dissolveDuration = 1f;

    private float age;
    private bool driverStarted;
    private bool started;

    /// <summary>Corpses dissolve only in wave levels: a wave controller above, or one anywhere in the level.</summary>
    public static bool ShouldDissolve(Component c)
    {
        if (c.GetComponentInParent<WaveController>(includeInactive: true) is not null)
        {
            return true;
        }

        var level = c.GetComponentInParent<Level>(includeInactive: true);
        if (level is null)
        {
            return false;
        }

        // The search covers the whole level; a volley that fells a crowd asks once per corpse in
        // the same frame, so the answer is kept for the rest of that frame.
        var engine = c.Engine;
        var memo = engine.Services.Get<WaveLookup>();
        if (memo is null)
        {
            memo = new WaveLookup();
            engine.Services.Set(memo);
        }

        var frame = engine.Time.FrameCount;
        if (!ReferenceEquals(memo.Level, level) || memo.Frame != frame)
        {
            memo.Level = level;
            memo.Frame = frame;
            memo.HasWaves = level.GetComponentInChildren<WaveController>(includeInactive: true) is not null;
        }

        return memo.HasWaves;
    }

    public static SelfDissolveCorpse Attach(GameObject go, float settle, float dissolve)
    {
        var corpse = go.GetComponent<SelfDissolveCorpse>() ?? go.AddComponent<SelfDissolveCorpse>();
        corpse.Begin(settle, dissolve);
        return corpse;
    }

    public void Begin(float settle, float dissolve)
    {
        age = 0f;
        settleDelay = MathF.Max(settle, 0f);
        dissolveDuration = MathF.Max(dissolve, 0.01f);
        driverStarted = false;
        started = true;
    }

    public void Update()
    {
        if (!started)
        {
            return;
        }

        age += Engine.Time.UnscaledDeltaTime;
        if (age >= settleDelay && !driverStarted)
        {
            driverStarted = true;
            var driver = GetComponent<CorpseDissolveDriver>() ?? GameObject.AddComponent<CorpseDissolveDriver>();
            driver.Begin(dissolveDuration);
        }

        if (age >= settleDelay + dissolveDuration)
        {
            started = false;
            GameObject.Destroy(GameObject);
        }
    }

    private sealed class WaveLookup
    {
        public Level? Level { get; set; }

        public long Frame { get; set; } = -1;

        public bool HasWaves { get; set; }
    }
}
