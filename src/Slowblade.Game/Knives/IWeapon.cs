using System.Numerics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Levels;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Knives;

/// <summary>A weapon as the player drives it, explicitly, every frame.</summary>
public interface IWeapon
{
    /// <summary>Raised once for every projectile the trace places (not for mirror copies).</summary>
    event Action? OnProjectileSpawned;

    void Init(Camera? cam, HitStopController? hitStop, Level? level);

    /// <summary>One frame of input: down only while the finger is down in bullet time; the pointer in normalised screen units.</summary>
    void Tick(bool pointerDown, Vector2 pointer);

    /// <summary>One frame of simulation for every projectile the weapon owns.</summary>
    void ManualUpdate();

    /// <summary>Launches every pending projectile as one volley.</summary>
    void LaunchAll();
}
