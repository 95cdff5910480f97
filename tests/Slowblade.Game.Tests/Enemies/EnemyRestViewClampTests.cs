using System.Numerics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Tests.Support;
using Slowblade.Testing.Levels;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyRestViewClampTests
{
    // The player's camera rests 6 behind and 3 above the player with a 60° view and aspect 0.5, then
    // bullet time pans it 3 to the right and widens it to 80°: the clamp keeps to the rest view.
    // A candidate 16 deep in that view has a half width of 16 × tan 30° × 0.5 ≈ 4.619.
    [Theory]
    [InlineData(10f, 10f, 4.6188f)]
    [InlineData(-10f, 10f, -4.6188f)]
    [InlineData(2f, 10f, 2f)]
    [InlineData(0.005f, 0f, 0.005f)]
    public void ClampPositionToRestView_KeepsInsideTheRestViewNotThePannedOne(float x, float z, float expectedX)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        Camera? camera = null;
        var level = LevelBuilder.Build(run, root =>
        {
            var player = root.Transform.Find("Player")!;
            var eye = run.Engine.Scene.CreateObject("Camera", player);
            eye.Transform.LocalPosition = new Vector3(0f, 3f, -6f);
            camera = eye.AddComponent<Camera>();
            camera.aspectOverride = 0.5f;
        });
        level.levelCamera = camera;
        var enemy = run.Engine.Scene.CreateObject("Enemy", level.Transform).AddComponent<Enemy>();
        level.ManualStart(null);
        camera!.Transform.LocalPosition = new Vector3(3f, 3f, -6f);
        camera.fieldOfView = 80f;

        var clamped = enemy.ClampPositionToRestView(new Vector3(x, 0.4f, z), Vector3.Zero, 0f);

        Assert.Equal(expectedX, clamped.X, 3);
        Assert.Equal((0.4f, z), (clamped.Y, clamped.Z));
    }
}
