using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Time;
using Slowblade.Game;
using Slowblade.Game.Flow;

namespace Slowblade.Bench.Game;

/// <summary>
/// A headless bullet-time frame of the real first level with every HUD on screen: the finger held
/// (vignette, trace trail, "DRAW!", the hint), the weapon icon with its red dot, the level label,
/// the tutorial hand sweeping and the wave banner held up. <see cref="Frame"/> is the whole frame;
/// <see cref="UiPasses"/> is the UI's own share (both layout passes and the draw list). Neither
/// should allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HudBulletTimeFrameBenchmark
{
    private GameEngine engine = null!;
    private HeadlessRunner runner = null!;
    private EngineRuntime.Scope scope;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new ManualClock());
        scope = EngineRuntime.Bind(engine);
        GameStatics.ResetAll();
        engine.Settings.Set(Morvo.HyperCasual.SystemService.SaveDataKey, SaveWithWeapons);
        engine.AddSystem(FramePhase.Input, new HeldFinger(engine), -100);
        var main = GameStartup.BuildScene(engine) ?? throw new InvalidOperationException("The game scene did not load.");
        runner = new HeadlessRunner(engine);
        runner.RunFrame();
        main.Level!.enemySpeed = 1e-4f;
        var banner = main.WaveStageHud!;
        banner.entryHold = 1e6f;
        banner.ShowStageEntry("ENEMY RUSH");
        runner.RunFrames(120);
        if (!main.WeaponSelectHud!.IsShown || !main.TutorialHud!.IsVisible || main.Level.Player!.BulletTime!.CurrentState != Slowblade.Game.Players.BulletTimeManager.State.Active || !banner.IsPlaying)
        {
            throw new InvalidOperationException("Not every HUD is showing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        scope.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        using var bind = EngineRuntime.Bind(engine);
        runner.RunFrame();
    }

    [Benchmark]
    public int UiPasses()
    {
        engine.UI.Layout();
        engine.UI.Layout();
        engine.UI.BuildDrawList();
        return engine.UI.DrawList.Count;
    }

    // Weapon distribution on with the icon always shown, fire and bolt owned and not yet seen.
    private const string SaveWithWeapons = "{\"testGroupAssigned\":true,\"testGroupValues\":[\"LevelTable_006_ballrider\",\"EscapeMode_0\",\"AlwaysShowUI_2\",\"WeaponDistMode_2\"],"
        + "\"userData\":\"{\\\"levelIndex\\\":0,\\\"equippedWeapon\\\":0,\\\"unlockedWeapons\\\":41,\\\"wavesCleared\\\":2,\\\"lastWaveClearLevelIndex\\\":-1,\\\"seenUnlockedMask\\\":1}\"}";

    /// <summary>A finger pressed once at the lower middle of the screen and held there.</summary>
    private sealed class HeldFinger(GameEngine engine) : IFrameSystem
    {
        private bool began;

        public void RunPhase(FramePhase phase)
        {
            var input = engine.Input;
            input.BeginFrame();
            var app = engine.Application;
            input.AddPointer(new PointerState(-1, new Vector2(app.ScreenWidth * 0.5f, app.ScreenHeight * 0.35f), Pressed: true, Began: !began, Ended: false));
            began = true;
        }
    }
}
