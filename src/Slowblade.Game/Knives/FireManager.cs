using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Knives;

/// <summary>Counts the burn patches fire knives ask for, one manager per engine; nothing burns yet.</summary>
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

    /// <summary>Patches asked for so far.</summary>
    public int PatchCount => patchCount;

    /// <summary>
    /// Counts one burn patch asked for on <paramref name="enemy"/> at <paramref name="worldPoint"/>;
    /// nothing burns, is drawn or takes damage, and the arguments are not used.
    /// </summary>
    public void AddBurnPatch(Enemy enemy, Vector3 worldPoint, Transform? attach) => patchCount++;
}
