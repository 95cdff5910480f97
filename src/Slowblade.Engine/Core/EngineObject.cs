using System.Diagnostics.CodeAnalysis;

namespace Slowblade.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed: scene objects and components.
/// A destroyed object reads as absent at once (<see cref="EngineObjectExtensions.IsAlive"/>); it is
/// taken out of the scene at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique for the life of the process; sets of handled objects hold this, not references.</summary>
    public int InstanceId { get; }

    /// <summary>True from the moment destroy was requested (or the owning object was destroyed).</summary>
    public abstract bool IsDestroyed { get; }

    public override string ToString() => GetType().Name + "#" + InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public static class EngineObjectExtensions
{
    /// <summary>
    /// The one absence test of the engine: false for null and for anything destroyed (even before
    /// the end-of-frame sweep). Lists of knives, enemies and effects use it before every access.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? value) => value is not null && !value.IsDestroyed;
}
