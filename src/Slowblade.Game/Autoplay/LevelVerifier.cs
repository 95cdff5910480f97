using System.Globalization;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Time;
using Slowblade.Game.Flow;
using Slowblade.Game.Players;

using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// The proof that a level plays: started headless from a fresh data folder, the bot clears it
/// within <see cref="MaxThrowsFor"/> throws with every enemy killed by a knife, and a second start
/// left alone is lost with every enemy standing. Each run is a new engine on the simulated clock with the 1080 × 1920
/// virtual screen of a headless host.
/// </summary>
public static class LevelVerifier
{
    /// <summary>The most throws a level of <paramref name="enemies"/> enemies may take: two spare, eight at most.</summary>
    public static int MaxThrowsFor(int enemies) => Math.Min(8, enemies + 2);

    /// <summary>Simulated frames a run may take before it counts as stuck (two minutes at 60 fps).</summary>
    public const int MaxFrames = 7200;

    public const string Header = "level  template              world  enemies  throws  clear s  defeat frames  result";

    /// <summary>Levels in the table the game starts with.</summary>
    public static int TableLevelCount()
    {
        using var run = new Run(0);
        run.Step();
        return run.Main?.LevelTable?.LevelCount ?? 0;
    }

    /// <summary>Plays level <paramref name="levelIndex"/> with the bot, then again without input.</summary>
    /// <param name="levelIndex">Index into the level table.</param>
    /// <param name="seed">The bot's seed.</param>
    /// <param name="playLog">Gets the bot's run's log lines when given.</param>
    /// <param name="weapon">The weapon slot the player holds in both runs, owned or not.</param>
    /// <param name="escape">Every lone enemy left standing panics and flees, as under the escape A/B group with a sure chance.</param>
    public static LevelVerdict Verify(int levelIndex, int seed, TextWriter? playLog = null, Player.WeaponSlot weapon = Player.WeaponSlot.Knife, bool escape = false)
    {
        LevelOutcome? played;
        string? playProblem;
        string? stall = null;
        using (var run = new Run(levelIndex, weapon, escape))
        {
            if (run.Main is { } main)
            {
                Autoplayer.Attach(run.Engine, main, seed);
            }

            played = run.PlayToEnd();
            playProblem = run.FirstError();
            if (played is null)
            {
                stall = run.DescribeStall();
            }

            if (playLog is not null)
            {
                run.CopyLog(playLog);
            }
        }

        LevelOutcome? waited;
        string? waitProblem;
        using (var run = new Run(levelIndex, weapon, escape))
        {
            waited = run.PlayToEnd();
            waitProblem = run.FirstError();
        }

        return new LevelVerdict(levelIndex, played, waited, Judge(played, playProblem, waited, waitProblem, stall));
    }

    public static string FormatRow(LevelVerdict verdict)
    {
        var played = verdict.Played;
        var template = played?.Template ?? verdict.Waited?.Template ?? "?";
        var enemies = played?.Enemies.ToString(CultureInfo.InvariantCulture) ?? "?";
        var throws = played?.Throws.ToString(CultureInfo.InvariantCulture) ?? "?";
        var seconds = played is { Cleared: true } p ? p.Seconds.ToString("0.00", CultureInfo.InvariantCulture) : "-";
        var defeat = verdict.Waited is { Cleared: false } w ? w.Frames.ToString(CultureInfo.InvariantCulture) : "-";
        var result = verdict.Passed ? "cleared and lost" : "FAILED: " + verdict.Problem;
        var world = played is { World: >= 0 } withWorld ? withWorld.World.ToString(CultureInfo.InvariantCulture) : "-";
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0,5}  {1,-20}  {2,5}  {3,7}  {4,6}  {5,7}  {6,13}  {7}",
            verdict.LevelIndex,
            template,
            world,
            enemies,
            throws,
            seconds,
            defeat,
            result);
    }

    public static string FormatSummary(IReadOnlyList<LevelVerdict> verdicts)
    {
        var passed = 0;
        var throws = 0;
        for (var i = 0; i < verdicts.Count; i++)
        {
            passed += verdicts[i].Passed ? 1 : 0;
            throws += verdicts[i].Played?.Throws ?? 0;
        }

        return string.Format(
            CultureInfo.InvariantCulture,
            "{0} of {1} levels cleared by knives and lost by waiting; {2} throws in all; {3}",
            passed,
            verdicts.Count,
            throws,
            passed == verdicts.Count ? "all good" : (verdicts.Count - passed).ToString(CultureInfo.InvariantCulture) + " failed");
    }

    private static string? Judge(LevelOutcome? played, string? playProblem, LevelOutcome? waited, string? waitProblem, string? stall = null)
    {
        if (played is not { } p)
        {
            return "the bot's run did not end within " + MaxFrames.ToString(CultureInfo.InvariantCulture) + " frames" + (stall is null ? string.Empty : " (" + stall + ")");
        }

        if (!p.Cleared)
        {
            return "the bot lost after " + p.Throws.ToString(CultureInfo.InvariantCulture) + " throws";
        }

        if (p.Throws > MaxThrowsFor(p.Enemies))
        {
            return "the bot needed " + p.Throws.ToString(CultureInfo.InvariantCulture) + " throws";
        }

        // Replayed levels must wear the world the resolver gives their index, not their first pass's.
        var expectedWorld = LevelLoopResolver.Resolve(p.LevelIndex).colorIndex;
        if (p.World >= 0 && p.World != expectedWorld)
        {
            return "the level showed world " + p.World.ToString(CultureInfo.InvariantCulture) + ", the resolver gives " + expectedWorld.ToString(CultureInfo.InvariantCulture);
        }

        if (!p.AllKilledByKnives)
        {
            return p.KnifeKills.ToString(CultureInfo.InvariantCulture) + " of " + p.Enemies.ToString(CultureInfo.InvariantCulture) + " enemies killed by knives"
                + (p.HazardKills > 0 ? " and " + p.HazardKills.ToString(CultureInfo.InvariantCulture) + " by pits and balls" : string.Empty);
        }

        if (playProblem is not null)
        {
            return "the bot's run logged an error: " + playProblem;
        }

        if (waited is not { } w)
        {
            return "waiting did not end the level within " + MaxFrames.ToString(CultureInfo.InvariantCulture) + " frames";
        }

        if (w.Cleared)
        {
            return "waiting cleared the level";
        }

        // A pit or a ball kills by its own rule whether anyone throws or not; any other death is a fault.
        if (w.UnexplainedDeaths > 0)
        {
            return w.UnexplainedDeaths.ToString(CultureInfo.InvariantCulture) + " enemies died with nobody throwing";
        }

        return waitProblem is null ? null : "the waiting run logged an error: " + waitProblem;
    }

    /// <summary>One headless start of the game at a level, over a data folder that goes with it.</summary>
    private sealed class Run : IDisposable
    {
        private readonly MemoryLogSink log = new();
        private readonly EngineRuntime.Scope binding;
        private readonly string dataDirectory;
        private readonly HeadlessRunner runner;
        private readonly LevelEndWatch? watch;
        private readonly Player.WeaponSlot weapon;
        private readonly bool escape;

        public Run(int levelIndex, Player.WeaponSlot weapon = Player.WeaponSlot.Knife, bool escape = false)
        {
            this.weapon = weapon;
            this.escape = escape;
            dataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-verify-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDirectory);
            GameStartup.RegisterStatics();
            ProcessStatics.ResetAll();
            Engine = new GameEngine(new ManualClock(), new Logger(log));
            binding = EngineRuntime.Bind(Engine);
            var app = Engine.Application;
            app.DataDirectory = dataDirectory;
            app.IsHeadless = true;
            app.ScreenWidth = 1080;
            app.ScreenHeight = 1920;
            Main = GameStartup.BuildScene(Engine, levelIndex);

            // A fresh install draws its A/B groups at random; every run here plays the first group
            // of each, so a verdict never depends on the draw (the escape switch asks for fleeing).
            if (Main is not null && Engine.Scene.FindObjectOfType<Morvo.HyperCasual.SystemService>() is { } service)
            {
                service.GroupDraw = _ => 0;
            }

            runner = new HeadlessRunner(Engine);
            if (Main is not null)
            {
                watch = LevelEndWatch.Attach(Engine, Main);
            }
        }

        public GameEngine Engine { get; }
        public Main? Main { get; }

        public void Step() => runner.RunFrame();

        public LevelOutcome? PlayToEnd()
        {
            if (watch is null)
            {
                return null;
            }

            for (var i = 0; i < MaxFrames && watch.EndCount == 0; i++)
            {
                Equip();
                runner.RunFrame();
            }

            return watch.Last;
        }

        // The weapon is granted as the debug menu grants one, then equipped before the first throw
        // of each level the run reaches.
        private void Equip()
        {
            if (escape && Main?.Level is { } level)
            {
                Enemies.Enemy.GlobalEscapeMode = 1;
                Enemies.Enemy.GlobalLastEnemyEscapeMode = 1;
                level.escapeRandomChance = 1f;
            }

            if (weapon == Player.WeaponSlot.Knife || Main?.Level?.Player is not { } player || player.CurrentWeaponIndex == (int)weapon)
            {
                return;
            }

            Player.GlobalUnlockedMask |= 1 << (int)weapon;
            player.EquipWeapon((int)weapon);
        }

        /// <summary>What a level that never ended was doing at the last frame: the time scale, the kill cam and each live enemy.</summary>
        public string DescribeStall()
        {
            var text = new System.Text.StringBuilder();
            text.Append("time scale ").Append(Engine.Time.TimeScale.ToString("0.###", CultureInfo.InvariantCulture));
            if (Main?.Level is not { } level)
            {
                return text.Append(", no level").ToString();
            }

            text.Append(", kill cam ").Append(level.KillCam is { } killCam ? killCam.CurrentPhase.ToString() : "none");
            foreach (var enemy in level.Enemies)
            {
                if (!enemy.IsAlive() || enemy.dead || !enemy.GameObject.ActiveInHierarchy)
                {
                    continue;
                }

                var position = enemy.Transform.Position;
                text.Append("; ").Append(enemy.GameObject.Name).Append(" at (")
                    .Append(position.X.ToString("0.0", CultureInfo.InvariantCulture)).Append(", ")
                    .Append(position.Z.ToString("0.0", CultureInfo.InvariantCulture)).Append(") ")
                    .Append(enemy.CurrentEscapePhase.ToString());
            }

            return text.ToString();
        }

        public void CopyLog(TextWriter into)
        {
            var entries = log.Entries;
            for (var i = 0; i < entries.Count; i++)
            {
                into.WriteLine(entries[i].Level + ": " + entries[i].Message);
            }
        }

        public string? FirstError()
        {
            var entries = log.Entries;
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Level >= LogLevel.Error)
                {
                    return entries[i].Message;
                }
            }

            return null;
        }

        public void Dispose()
        {
            Engine.Dispose();
            binding.Dispose();
            try
            {
                Directory.Delete(dataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A folder left in the temp directory is harmless; the verdict stands.
            }
        }
    }
}
