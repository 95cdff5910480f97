namespace Slowblade.Engine.Templates;

/// <summary>The space a pose given to an instantiation is in.</summary>
public enum PoseSpace
{
    World,

    /// <summary>Relative to the parent (the world without one).</summary>
    Local,
}
