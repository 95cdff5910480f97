using System.Globalization;
using Morvo.HyperCasual;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Flow;

namespace Slowblade.Desktop.Hosting;

/// <summary>
/// The host's side of --autoplay, --seed and --levels: seeds the engine's random source, puts the
/// bot on the game's scene controller unless a pointer script plays, and logs every level end with
/// the process's resident memory, counting them toward --levels.
/// </summary>
internal sealed class AutoplaySession
{
    private readonly GameEngine engine;
    private readonly int? levelLimit;
    private readonly LevelEndWatch watch;

    private AutoplaySession(GameEngine engine, Main main, int? levelLimit, Autoplayer? bot)
    {
        this.engine = engine;
        this.levelLimit = levelLimit;
        Bot = bot;
        watch = LevelEndWatch.Attach(engine, main);
        watch.Ended += OnLevelEnded;
    }

    public Autoplayer? Bot { get; }

    /// <summary>True once --levels level ends have been seen.</summary>
    public bool Done => levelLimit is { } limit && watch.EndCount >= limit;

    /// <summary>
    /// After the scene is built: with a seed, the A/B group draw of a fresh install is seeded too;
    /// then the bot and the level count, none when the options ask for neither.
    /// </summary>
    public static AutoplaySession? Start(GameEngine engine, HostOptions options)
    {
        if (options.Seed is { } seed && engine.Scene.FindObjectOfType<SystemService>() is { } service)
        {
            var groups = new RandomSource(unchecked((ulong)(uint)seed) ^ 0xAB7E_5700_0000_0000UL);
            service.GroupDraw = n => groups.Range(0, n);
        }

        if (!options.Autoplay && options.Levels is null)
        {
            return null;
        }

        var main = engine.Scene.FindObjectOfType<Main>();
        if (main is null)
        {
            engine.Log.Error("--autoplay and --levels need the game's scene; this scene has no scene controller.");
            return null;
        }

        Autoplayer? bot = null;
        if (options.Autoplay && options.InputScript is not null)
        {
            engine.Log.Info("Autoplay stays off: the pointer script plays instead.");
        }
        else if (options.Autoplay)
        {
            bot = Autoplayer.Attach(engine, main, options.Seed ?? 1);
        }

        return new AutoplaySession(engine, main, options.Levels, bot);
    }

    private void OnLevelEnded(LevelOutcome outcome)
    {
        engine.Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "Level end {0}: index {1} ({2}) {3}, {4} of {5} enemies to knives, {6} throws, {7:0.00} s, {8} frames; resident memory {9:0.0} MB, live managed heap {10:0.0} MB",
            watch.EndCount,
            outcome.LevelIndex,
            outcome.Template,
            outcome.Cleared ? "cleared" : "lost",
            outcome.KnifeKills,
            outcome.Enemies,
            outcome.Throws,
            outcome.Seconds,
            outcome.Frames,
            Environment.WorkingSet / (1024d * 1024d),
            GC.GetTotalMemory(forceFullCollection: true) / (1024d * 1024d)));
    }
}
