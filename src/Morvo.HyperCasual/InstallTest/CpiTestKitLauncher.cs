using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Templates;

namespace Morvo.HyperCasual.InstallTest;

/// <summary>
/// Makes sure the program has exactly one install-test kit: when this component wakes and no kit
/// exists, one is made from <see cref="TemplatePath"/> on a root of its own that survives level
/// loads. A missing or broken template is logged and the game goes on without the kit.
/// </summary>
public sealed class CpiTestKitLauncher : Component
{
    public const string TemplatePath = "Morvo/HyperCasual/Prefabs/CpiTestKit";

    /// <summary>The kit this launcher found or made; none when the template could not give one.</summary>
    public CpiTestKit? Kit { get; private set; }

    /// <summary>The live kit of <paramref name="engine"/>, made from the template when there is none.</summary>
    public static CpiTestKit? EnsureKit(GameEngine engine)
    {
        if (engine.Scene.FindObjectOfType<CpiTestKit>(includeInactive: true) is { } existing)
        {
            return existing;
        }

        var template = engine.Assets.Load<Template>(TemplatePath);
        if (template is null)
        {
            engine.Log.Error("CpiTestKitLauncher: the template " + TemplatePath + " is missing; no install-test events are sent.");
            return null;
        }

        var root = engine.Scene.Instantiate(template);
        var kit = root.GetComponentInChildren<CpiTestKit>(true);
        if (kit is null)
        {
            engine.Log.Error("CpiTestKitLauncher: the template " + TemplatePath + " carries no kit; no install-test events are sent.");
            GameObject.Destroy(root);
            return null;
        }

        GameObject.DontDestroyOnLoad(root);
        return kit;
    }

    protected override void Awake() => Kit = EnsureKit(Engine);
}
