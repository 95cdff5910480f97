/*
 * Checks weapon templates as content: each path is loaded in a GameRun and instantiated, and the
 * renderers under its Visual child are inspected. For blades, the edge part is compared with the
 * material that KnifeMaterials hands out. The log is read last, so a load that leaves a warning or
 * an error fails too.
 */
using Slowblade.Engine.Logging;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Knives;

public sealed class KnifeModelTests
{
    [Theory]
    [InlineData("Knives/Knife", "Fx/M_Knife_Edge")]
    [InlineData("Knives/FireKnife", "Fx/M_Knife_Fire")]
    [InlineData("Knives/LightningKnife", "Fx/M_Knife_Lightning")]
    [InlineData("Knives/MirrorKnife", "Fx/M_Knife_Mirror")]
    [InlineData("Knives/HomingShuriken", null)]
    [InlineData("Knives/Boomerang", null)]
    [InlineData("Knives/Bomb", null)]
    public void ContentTemplate_Instantiated_EveryPartHasAMaterialAndBladesTheirEdge(string path, string? edgePath)
    {
        using var run = new GameRun(contentRoot: null);
        // Registered before the load so that the template's components can be resolved to types of
        // the game assembly.
        run.Engine.Assets.ComponentTypes.Register(typeof(Knife).Assembly);
        var template = run.Engine.Assets.Load<Template>(path);
        Assert.True(template is not null, string.Join('\n', run.LogLines()));

        var knife = run.Engine.Scene.Instantiate(template!);
        var renderers = knife.Transform.Find("Visual")!.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);

        Assert.NotEmpty(renderers);
        for (var i = 0; i < renderers.Count; i++)
        {
            Assert.NotNull(renderers[i].SharedMaterial);
        }

        if (edgePath is not null)
        {
            // A blade's edge part is named Edge or Tip, and Edge wins if both exist. Same compares
            // references, so an equal copy of the material would fail.
            var edge = FindRenderer(renderers, "Edge") ?? FindRenderer(renderers, "Tip");
            Assert.Same(KnifeMaterials.Get(run.Engine, edgePath), edge!.SharedMaterial);
        }

        Assert.DoesNotContain(run.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    private static MeshRenderer? FindRenderer(IReadOnlyList<MeshRenderer> renderers, string name)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].GameObject.Name == name)
            {
                return renderers[i];
            }
        }

        return null;
    }
}
