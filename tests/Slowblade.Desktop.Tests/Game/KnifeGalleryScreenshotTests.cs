/*
 * Stages a row of enemies in a desktop window, throws one weapon at each and checks both the
 * weapons' final states and two screenshots. GalleryScene builds the stage and hands its enemies
 * to a Gallery component, whose Update works as a script keyed on the frame count: spawn, launch,
 * then dissolve. Gallery also calls ManualUpdate on the knives itself and leaves its findings in
 * public fields, which the test reads once the window run has returned. The weapons, targets and
 * knives lists are matched by index, so their order must stay the same.
 */
using System.Numerics;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Testing.Physics;
using Camera = Slowblade.Engine.Rendering.Camera;
using Color = Slowblade.Engine.Mathematics.Color;

namespace Slowblade.Desktop.Tests.Game;

/// <summary>
/// The seven weapons side by side, one mannequin each: a slow throw at every one, so the pictures
/// show them in flight and then stuck (the boomerang flies on and back), and in front a knife
/// kicked out mid-dissolve. The pictures are kept in the temp folder (slowblade-knife-shots).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KnifeGalleryScreenshotTests
{
    /// <summary>
    /// The flight picture is taken 14 frames after this, at frame 34.
    /// </summary>
    private const int ThrowFrame = 20;
    /// <summary>
    /// Leaves the thrown weapons 50 frames to land. The run ends at frame 75, so the dissolve has
    /// only about five frames to progress before the last picture.
    /// </summary>
    private const int KickoutFrame = 70;

    private static readonly string folder = Path.Combine(Path.GetTempPath(), "slowblade-knife-shots");

    /// <summary>
    /// The order fixes each weapon's place in the row and its place in the expected states text.
    /// Seven entries also put index 3 in the middle, which the enemy spacing relies on.
    /// </summary>
    private static readonly string[] weapons =
    [
        "Knives/Knife", "Knives/MirrorKnife", "Knives/HomingShuriken", "Knives/LightningKnife",
        "Knives/Boomerang", "Knives/FireKnife", "Knives/Bomb",
    ];

    private sealed class Gallery : Component, IUpdatable
    {
        public readonly List<Knife> knives = new();
        public readonly List<Enemy> targets = new();
        public Knife? kicked;
        /// <summary>
        /// Starts outside the asserted range of 0.2 to 0.8, so a run in which the kicked knife is
        /// never updated fails the test.
        /// </summary>
        public float kickedAmountAtShot = -1f;
        public string states = "";

        public void Update()
        {
            var frame = Engine.Time.FrameCount;
            // An exact frame match makes the spawn happen once. The targets are already there,
            // because BuildScene filled them.
            if (frame == 2)
            {
                for (var i = 0; i < weapons.Length; i++)
                {
                    var knife = Engine.Scene.Instantiate(Engine.Assets.Load<Template>(weapons[i])!).GetComponent<Knife>()!;
                    knife.Init(null);
                    knife.lifetime = 30f;
                    knife.enlargeOnFlight = false;
                    knife.bombFuseDelay = 30f;
                    // Start and aim point share X and the height 1.3, so the direction is straight
                    // along +Z: from Z 2 to an enemy at 4.5 the difference is (0, 0, 2.5),
                    // normalized to (0, 0, 1).
                    var start = new Vector3(targets[i].Transform.Position.X, 1.3f, 2f);
                    var aim = Vector3.Normalize(new Vector3(start.X, 1.3f, targets[i].Transform.Position.Z) - start);
                    knife.Place(start, aim, aim);
                    knives.Add(knife);
                }

                // Kept out of the knives list, so it is neither launched nor named in states; it
                // waits above and in front of the row for its dissolve.
                kicked = Engine.Scene.Instantiate(Engine.Assets.Load<Template>("Knives/Knife")!).GetComponent<Knife>()!;
                kicked.Init(null);
                kicked.enlargeOnFlight = false;
                kicked.Place(new Vector3(0f, 2.5f, 1.2f), Vector3.UnitX, Vector3.UnitX);
                kicked.Visual!.LocalScale = new Vector3(2f);
            }

            if (frame == ThrowFrame)
            {
                foreach (var knife in knives)
                {
                    knife.Launch(5f, null, 0f);
                }
            }

            if (frame == KickoutFrame && kicked.IsAlive())
            {
                kicked.BeginKickoutDissolve();
            }

            // Runs after the spawn and launch steps, so a knife gets its first ManualUpdate in the
            // same frame it is created or thrown.
            var eye = Camera.Main!.Transform.Position;
            foreach (var knife in knives)
            {
                if (knife.IsAlive())
                {
                    knife.ManualUpdate(eye, targets);
                }
            }

            // The field is null until the spawn, so this check also covers the frames before it.
            // The amount is overwritten on each live frame, which leaves the last one for the
            // test.
            if (kicked.IsAlive())
            {
                kicked.ManualUpdate(eye, null);
                kickedAmountAtShot = kicked.DissolveAmount;
            }

            // Rebuilt each frame, so the test sees the state of the last one. A knife that is no
            // longer alive also reads as "not stuck".
            states = string.Join(", ", knives.Select((k, i) => weapons[i] + (k.IsAlive() && k.IsStuck ? " stuck" : " not stuck")));
        }
    }

    private sealed class GalleryScene : ISceneFactory
    {
        public Gallery? Gallery { get; private set; }

        public void BuildScene(GameEngine engine)
        {
            // High and back: the whole row fits across the tall frame.
            ShotStage.Build(engine, new Vector3(0f, 4.2f, -4f), new Vector3(0f, 0.9f, 4.5f), 60f);
            Gallery = engine.Scene.CreateObject("Gallery").AddComponent<Gallery>();
            for (var i = 0; i < weapons.Length; i++)
            {
                // Centres the row on X 0 with 0.8 between neighbours: index 0 stands at -2.4,
                // index 3 at 0 and index 6 at 2.4.
                var x = (i - 3) * 0.8f;
                var enemy = engine.Scene.Instantiate(engine.Assets.Load<Template>("Enemies/Enemy_Basic")!, new Vector3(x, 0f, 4.5f), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f)).GetComponent<Enemy>()!;
                enemy.ForceRevealHp(1000);
                Gallery.targets.Add(enemy);
            }
        }
    }

    [Fact]
    public void SevenWeapons_InWindow_InFlightThenStuckAndAKickedOutKnifeMidDissolve()
    {
        Directory.CreateDirectory(folder);
        var flight = Path.Combine(folder, "weapons-in-flight.png");
        var stuck = Path.Combine(folder, "weapons-stuck-and-dissolve.png");
        var scene = new GalleryScene();
        var options = new HostOptions { Width = 1200, Height = 900, Frames = KickoutFrame + 5, DataDirectory = Path.Combine(folder, "data"), Screenshot = stuck };
        options.ScreenshotsAt.Add((ThrowFrame + 14, flight));

        Assert.Equal(ExitCode.Done, DesktopHost.RunInOpenWindow(options, scene));

        var gallery = scene.Gallery!;
        // The amount must lie partway: a dissolve that has barely begun fails as surely as one
        // that is nearly over.
        Assert.InRange(gallery.kickedAmountAtShot, 0.2f, 0.8f);
        // The boomerang never sticks: it flies on, turns and comes back.
        Assert.Equal(
            "Knives/Knife stuck, Knives/MirrorKnife stuck, Knives/HomingShuriken stuck, Knives/LightningKnife stuck, Knives/Boomerang not stuck, Knives/FireKnife stuck, Knives/Bomb stuck",
            gallery.states);

        Assert.True(new FileInfo(flight).Length > 10_000, "the flight picture is not blank");
        Assert.True(new FileInfo(stuck).Length > 10_000, "the stuck picture is not blank");
    }
}
