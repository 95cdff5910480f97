namespace Slowblade.Engine.Core;

/// <summary>
/// Implemented by components that must react when their object, or an ancestor, moves to
/// another parent (colliders re-attach to the nearest ancestor body). Called on every component
/// of the moved subtree, after the move and before activation hooks.
/// </summary>
public interface IParentChangedListener
{
    void OnParentChanged();
}
