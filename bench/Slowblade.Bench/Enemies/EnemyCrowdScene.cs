using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Templates;
using Slowblade.Game;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;

namespace Slowblade.Bench.Enemies;

/// <summary>
/// The first world's dense level filled up to 30 basic enemies walking slowly in six files, and
/// the 30-knife volley that strikes them, one knife per enemy at chest height.
/// Shared by the headless and the window measurement so both time the same scene. The engine must
/// be bound while these run.
/// </summary>
internal static class EnemyCrowdScene
{
    public const int Crowd = 30;

    /// <summary>Frames the volley needs to strike, kill and ragdoll the whole crowd.</summary>
    public const int VolleyFrames = 15;

    /// <summary>Frames to run after <see cref="Fill"/> so every enemy is walking with ground snap.</summary>
    public const int SettleFrames = 90;

    private static readonly Vector3 throwOffset = new(0f, 2.4f, -1.6f);

    /// <summary>Resets the game's statics and loads the level; run one frame before <see cref="Fill"/>.</summary>
    public static Main Load(GameEngine engine)
    {
        GameStatics.ResetAll();
        return GameStartup.BuildScene(engine, 7) ?? throw new InvalidOperationException("The game scene did not load.");
    }

    public static Level Fill(GameEngine engine, Main main)
    {
        var level = main.Level ?? throw new InvalidOperationException("The level did not start.");

        // The level feeds its enemies in waves; the crowd wants them all on the field at once.
        if (level.WaveController is { } waves)
        {
            Slowblade.Engine.Core.GameObject.Destroy(waves);
            foreach (var enemy in level.Enemies)
            {
                enemy.GameObject.SetActive(true);
            }
        }

        var template = engine.Assets.Load<Template>("Enemies/Enemy_Basic")!;
        for (var i = level.Enemies.Count; i < Crowd; i++)
        {
            engine.Scene.Instantiate(template, new Vector3(((i % 6) - 2.5f) * 1.2f, 0f, 12f + ((i / 6) * 1.5f)), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f), level.Transform);
        }

        level.RefreshEnemyScan();
        level.enemySpeed = 0.05f;
        return level;
    }

    /// <summary>
    /// Makes the volley's knives and hangs each one where its throw starts, as the trace does in
    /// play while the crowd walks in. Hung before the settle frames, the knives' first-frame
    /// start-up (components, meshes, trails) is over before any measured frame.
    /// </summary>
    public static Knife[] HangVolley(GameEngine engine, Level level, int count = 0)
    {
        var template = engine.Assets.Load<Template>("Knives/Knife")!;
        var enemies = level.Enemies;
        var knives = new Knife[count > 0 ? count : enemies.Count];
        for (var i = 0; i < knives.Length; i++)
        {
            knives[i] = engine.Scene.Instantiate(template).GetComponent<Knife>()!;
            knives[i].Init(null);
            Aim(knives[i], enemies[i % enemies.Count]);
        }

        return knives;
    }

    /// <summary>Knives in the window probe's volley: one per enemy and ten more at the front files.</summary>
    public const int VolleyKnives = 40;

    /// <summary>Launches <paramref name="hung"/> (or knives made now) at the crowd where it stands.</summary>
    public static void LaunchVolley(GameEngine engine, Level level, Knife[]? hung = null)
    {
        var knives = hung ?? HangVolley(engine, level);
        var enemies = level.Enemies;
        for (var i = 0; i < knives.Length; i++)
        {
            Aim(knives[i], enemies[i % enemies.Count]);
            knives[i].Launch(40f, enemies, 0f);
        }
    }

    private static void Aim(Knife knife, Enemy enemy)
    {
        // Thrown from the camera, the back files' knives stuck in the front corpses (their own
        // volley's) and the crowd outlived the volley; from close above every knife clears the
        // ranks ahead and reaches its own enemy.
        var chest = enemy.Transform.Position + new Vector3(0f, 1.1f, 0f);
        var start = chest + throwOffset;
        var aim = Vector3.Normalize(chest - start);
        knife.Place(start, aim, aim);
    }
}
