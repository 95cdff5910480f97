/*
 * Kills a splitter at three positions of a loaded level and checks that its child enemies appear
 * within the camera's width and later stand on the ground alive. FindSplitter takes the first
 * splitter from the level's enemy list. The view is checked right after the hit, before another
 * frame runs, and the landing 40 frames later.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Scenarios;

[Collection(ProcessStaticsCollection.Name)]
public sealed class SplitterScenarioTests
{
    private const int SplitterLevel = 33;

    // A splitter killed at the edge of the picture, or beyond it, still puts its pieces where the
    // player's camera, back at rest, shows them; then they land and walk in.
    [Theory]
    [InlineData(0f, 12f)]
    [InlineData(5f, 11f)]
    [InlineData(-9f, 14f)]
    public void PiecesOfASplitterKilledAnywhere_LandInsideTheRestView(float x, float z)
    {
        using var scenario = new ContentScenario(SplitterLevel);
        var runner = scenario.Runner;
        runner.RunFrames(2);
        var level = scenario.Main.Level!;
        var splitter = FindSplitter(level.Enemies);
        Assert.Equal(3, splitter.children!.Length);
        Assert.All(splitter.children, c => Assert.False(c.GameObject.ActiveInHierarchy));

        // Turned off before the move, so that a position outside the picture can stand until the
        // hit.
        splitter.clampToView = false;
        splitter.Transform.Position = new Vector3(x, 0f, z);
        Assert.True(splitter.ApplyHit(splitter.Transform.Position, Vector3.UnitZ, 1f, 999, null, null));

        var camera = level.LevelCamera!;
        Assert.All(splitter.children, child =>
        {
            Assert.True(child.airborne);
            var viewport = camera.WorldToViewportPoint(child.Transform.Position);
            // Viewport X runs from 0 to 1 across the picture, so 2% is kept free at each side;
            // height is not checked.
            Assert.InRange(viewport.X, 0.02f, 0.98f);
        });
        runner.RunFrames(40);
        Assert.All(splitter.children, child => Assert.Equal((false, false, 0f), (child.airborne, child.dead, child.Transform.Position.Y)));
    }

    private static EnemySplitter FindSplitter(IReadOnlyList<Enemy> enemies)
    {
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is EnemySplitter splitter)
            {
                return splitter;
            }
        }

        throw new InvalidOperationException("the level has no splitter");
    }
}
