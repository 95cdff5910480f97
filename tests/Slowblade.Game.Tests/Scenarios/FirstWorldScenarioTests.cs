using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Time;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;
using Slowblade.Game.Levels;

using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Scenarios;

[Collection(ProcessStaticsCollection.Name)]
public sealed class FirstWorldScenarioTests : IDisposable
{
    // The trace aims low: a knife's horizontal homing flattens its dive, so a line at the feet
    // brings it in at chest height.
    private const float AimHeight = 0.2f;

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
        using var scenario = new ContentScenario(index);
        var (sink, engine, main, runner) = (scenario.Log, scenario.Engine, scenario.Main, scenario.Runner);
        runner.RunFrames(2);
        var level = main.Level!;
        var enemies = level.Enemies.ToArray();
        var camera = (Camera)level.LevelCamera!;
        var cleared = false;
        var firstFrame = 60L;
        for (var throwIndex = 0; throwIndex < 5 && !cleared; throwIndex++)
        {
            var script = TraceThrough(camera, level, firstFrame);
            var player = PointerScriptPlayer.Attach(engine, script);
            var end = script.Events[^1].Frame + 90;
            while (engine.Time.FrameCount < end && !cleared)
            {
                runner.RunFrame();
                cleared = level.Cleared;
            }

            player.Detach();
            firstFrame = engine.Time.FrameCount + 2;
        }

        Assert.True(cleared, "level " + index + " is cleared by throwing");
        Assert.All(enemies, e => Assert.True(e.KilledByVolleyId >= 1, e.GameObject.Name + " was killed by a knife"));
        Assert.DoesNotContain(sink.Entries, e => e.Level >= LogLevel.Error);
        for (var i = 0; i < 6000 && main.UserData!.levelIndex == index; i++)
        {
            runner.RunFrame();
        }

        Assert.Equal(index + 1, main.UserData!.levelIndex);
    }

    [Fact]
    public void ForceClear_TenLevels_IndexAdvancesThroughTheTableAndWrapsWithResolverColours()
    {
        using var scenario = new ContentScenario(0, dataDirectory: dataDirectory);
        var (main, runner) = (scenario.Main, scenario.Runner);
        runner.RunFrames(2);
        var seen = new List<(int Index, string Name, Color Grid)>();
        for (var cleared = 0; cleared < 10; cleared++)
        {
            var level = main.Level!;
            seen.Add((main.UserData!.levelIndex, level.GameObject.Name, level.GetComponent<LevelMeta>()!.gridColor));
            level.ForceClear();
            for (var i = 0; i < 2000 && main.Level == level; i++)
            {
                runner.RunFrame();
            }
        }

        for (var i = 0; i < seen.Count; i++)
        {
            Assert.Equal(i, seen[i].Index);
            Assert.StartsWith("Level_" + (i % 8).ToString("000", CultureInfo.InvariantCulture), seen[i].Name, StringComparison.Ordinal);
            Assert.Equal(LevelLoopResolver.GetColor(LevelLoopResolver.Resolve(i).colorIndex), seen[i].Grid);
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
    public void Level_NoInput_Lost(int index)
    {
        using var scenario = new ContentScenario(index);
        var (main, runner) = (scenario.Main, scenario.Runner);
        runner.RunFrames(2);
        var level = main.Level!;
        var lost = false;
        for (var i = 0; i < 3000 && !lost; i++)
        {
            runner.RunFrame();
            lost = level is { End: true, Cleared: false };
        }

        Assert.True(lost, "waiting loses level " + index);
        Assert.All(level.Enemies, e => Assert.False(e.dead));
    }

    // A drag through every living enemy's chest, left to right, in normalised screen coordinates.
    private static PointerScript TraceThrough(Camera camera, Level level, long firstFrame)
    {
        var targets = new List<Vector2>();
        foreach (var enemy in level.Enemies)
        {
            if (!enemy.dead)
            {
                var viewport = camera.WorldToViewportPoint(enemy.Transform.Position + new Vector3(0f, AimHeight, 0f));
                targets.Add(new Vector2(viewport.X, viewport.Y));
            }
        }

        targets.Sort(static (a, b) => a.X.CompareTo(b.X));
        var events = new List<PointerScriptEvent>();
        var frame = firstFrame;
        var path = new List<Vector2> { targets[0] - new Vector2(0.06f, 0f) };
        path.AddRange(targets);
        path.Add(targets[^1] + new Vector2(0.06f, 0f));
        for (var leg = 0; leg + 1 < path.Count; leg++)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(path[leg], path[leg + 1]) / 0.014f));
            for (var step = 0; step < steps; step++)
            {
                var point = Vector2.Lerp(path[leg], path[leg + 1], step / (float)steps);
                events.Add(new PointerScriptEvent(frame++, true, point.X, point.Y));
            }
        }

        events.Add(new PointerScriptEvent(frame, false, events[^1].X, events[^1].Y));
        return new PointerScript(events);
    }
}
