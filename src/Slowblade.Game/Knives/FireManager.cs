using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Knives;

/// <summary>Burn patches started by fire knives, one manager per engine.</summary>
public sealed class FireManager
{
    private int patchCount;

    public static FireManager Instance
    {
        get
        {
            var engine = EngineRuntime.Current;
            var manager = engine.Services.Get<FireManager>();
            if (manager is null)
            {
                manager = new FireManager();
                engine.Services.Set(manager);
            }

            return manager;
        }
    }

    /// <summary>Patches started so far.</summary>
    public int PatchCount => patchCount;

    /// <summary>Starts a burn on <paramref name="enemy"/> at <paramref name="worldPoint"/>, carried by <paramref name="attach"/>.</summary>
    public void AddBurnPatch(Enemy enemy, Vector3 worldPoint, Transform? attach) => patchCount++;
}
