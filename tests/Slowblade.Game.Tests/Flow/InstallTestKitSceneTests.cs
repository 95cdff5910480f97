/*
 * Runs the game scene for two frames and checks that it holds exactly one install-test kit,
 * inactive ones included, and that this kit is persistent, started and the same object the main
 * controller refers to.
 */
using Morvo.HyperCasual.InstallTest;
using Slowblade.Game.Tests.Support;
using Slowblade.Testing.Runs;

namespace Slowblade.Game.Tests.Flow;

[Collection(ProcessStaticsCollection.Name)]
public sealed class InstallTestKitSceneTests
{
    [Fact]
    public void GameScene_TheLaunchedKitIsTheOneHandedToTheServices()
    {
        using var scenario = new ContentScenario(dataDirectory: "");
        scenario.Runner.RunFrames(2);

        var kits = new List<CpiTestKit>();
        scenario.Engine.Scene.FindObjectsOfType(kits, includeInactive: true);
        var kit = Assert.Single(kits);
        Assert.True(kit.GameObject.IsPersistent);
        Assert.Same(kit, scenario.Main.cpiTestKit);
        Assert.True(kit.Started);
    }
}
