using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Time;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;
using Slowblade.Game.Levels;
using Xunit.Abstractions;

namespace Slowblade.Game.Tests.Scenarios;

public sealed class FirstWorldScenarioTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-world-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Level_TraceThroughEnemies_ClearedByKnivesAndIndexAdvances(int index)
    {
        var sink = new MemoryLogSink();
        using var engine = new GameEngine(new ManualClock(), new Logger(sink));
        using var bind = EngineRuntime.Bind(engine);
        engine.Application.DataDirectory = dataDirectory;
        GameStatics.ResetAll();
        var main = GameStartup.BuildScene(engine, index)!;
        var runner = new HeadlessRunner(engine);
        runner.RunFrames(40);
        var level = main.Level!;
        var enemies = level.Enemies.ToArray();
        var camera = (Camera)level.LevelCamera!;
        var cleared = false;
        for (var throwIndex = 0; throwIndex < 6 && !cleared; throwIndex++)
        {
            var script = TraceThrough(camera, level, (int)engine.Time.FrameCount + 2);
            var player = PointerScriptPlayer.Attach(engine, script);
            for (var i = 0; i < 240 && !cleared; i++)
            {
                runner.RunFrame();
                cleared = level.Cleared;
            }

            player.Detach();
        }

        var lines = string.Join("\n", sink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Level + ": " + e.Message).Distinct().Take(20));
        output.WriteLine(lines);
        foreach (var enemy in enemies)
        {
            output.WriteLine(enemy.GameObject.Name + " dead=" + enemy.dead + " hp=" + enemy.hp + " volley=" + enemy.KilledByVolleyId + " at " + enemy.Transform.Position);
        }

        Assert.True(cleared, "level " + index + " is cleared by throwing");
        Assert.All(enemies, e => Assert.True(e.KilledByVolleyId >= 1, e.GameObject.Name + " was killed by a knife"));
        runner.RunFrames(400);
        Assert.Equal(index + 1, main.UserData!.levelIndex);
    }

    // A drag across the screen through every living enemy's chest, nearest first.
    private static PointerScript TraceThrough(Camera camera, Level level, int firstFrame)
    {
        var targets = new List<Vector2>();
        foreach (var enemy in level.Enemies)
        {
            if (!enemy.dead)
            {
                var screen = camera.WorldToScreenPoint(enemy.Transform.Position + new Vector3(0f, 1.1f, 0f));
                targets.Add(new Vector2(screen.X, screen.Y));
            }
        }

        targets.Sort((a, b) => a.X.CompareTo(b.X));
        var events = new List<PointerScriptEvent>();
        var frame = firstFrame;
        foreach (var target in targets)
        {
            for (var step = 0; step < 6; step++)
            {
                var x = target.X + ((step - 3) * 6f);
                var y = target.Y;
                events.Add(new PointerScriptEvent(frame++, true, x, y));
            }
        }

        events.Add(new PointerScriptEvent(frame, false, events[^1].X, events[^1].Y));
        return new PointerScript(events);
    }
}
