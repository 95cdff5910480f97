using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Waves;

/// <summary>Tints the level's neon grid with its world's colour; driven by its level each frame.</summary>
public class GridWorldColor : Component
{
    public LevelMeta? Meta { get; private set; }

    /// <summary>The world colour the grid shows, from the level's <see cref="LevelMeta"/>.</summary>
    public Color GridColor => Meta.IsAlive() ? Meta.gridColor : new LevelMeta().gridColor;

    private NeonFloor[] floors = [];

    public virtual void Init(LevelMeta? meta)
    {
        Meta = meta;
        floors = GameObject.GetComponentsInChildren<NeonFloor>(includeInactive: true).ToArray();
    }

    public virtual void ManualUpdate(float deltaTime)
    {
        for (var i = 0; i < floors.Length; i++)
        {
            if (floors[i].IsAlive())
            {
                floors[i].Follow(this);
            }
        }
    }
}
