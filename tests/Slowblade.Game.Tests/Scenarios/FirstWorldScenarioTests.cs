using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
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
    public void Level_VolleyAtEveryEnemy_ClearedByKnivesAndIndexAdvances(int index)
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
        var volley = 0;
        for (var throwIndex = 0; throwIndex < 4 && !cleared; throwIndex++)
        {
            volley++;
            ThrowAtEveryEnemy(engine, level, camera, volley);
            for (var i = 0; i < 90 && !cleared; i++)
            {
                runner.RunFrame();
                cleared = level.Cleared;
            }

        }

        Assert.True(cleared, "level " + index + " is cleared by throwing");
        Assert.All(enemies, e => Assert.True(e.KilledByVolleyId >= 1, e.GameObject.Name + " was killed by a knife"));
        // The tutorial level stays in slow motion without a touch, so its clear sequence runs long.
        for (var i = 0; i < 6000 && main.UserData!.levelIndex == index; i++)
        {
            runner.RunFrame();
        }

        Assert.Equal(index + 1, main.UserData!.levelIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void Level_NoInput_Lost(int index)
    {
        using var engine = new GameEngine(new ManualClock(), new Logger(new MemoryLogSink()));
        using var bind = EngineRuntime.Bind(engine);
        engine.Application.DataDirectory = dataDirectory;
        GameStatics.ResetAll();
        var main = GameStartup.BuildScene(engine, index)!;
        var runner = new HeadlessRunner(engine);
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

    // One knife per living enemy, hung in front of the camera and launched at its chest as a volley would be.
    private static void ThrowAtEveryEnemy(GameEngine engine, Level level, Camera camera, int volley)
    {
        var template = engine.Assets.Load<Slowblade.Engine.Templates.Template>("Knives/Knife")!;
        foreach (var enemy in level.Enemies)
        {
            if (enemy.dead)
            {
                continue;
            }

            var start = camera.Transform.Position + (camera.Transform.Forward * 2f);
            var aim = Vector3.Normalize(enemy.Transform.Position + new Vector3(0f, 1.1f, 0f) - start);
            var knife = engine.Scene.Instantiate(template).GetComponent<Slowblade.Game.Knives.Knife>()!;
            knife.Init(null);
            knife.Place(start, aim, aim);
            knife.VolleyId = volley;
            knife.Launch(40f, level.Enemies, 0f);
        }
    }
}
