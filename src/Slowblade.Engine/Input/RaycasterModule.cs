using Slowblade.Engine.Core;

namespace Slowblade.Engine.Input;

/// <summary>
/// A raycaster module as a component: registered with the engine's event system while it is
/// enabled and its object active, whatever the state of the canvas it sits on.
/// </summary>
public abstract class RaycasterModule : Component, IRaycasterModule
{
    /// <inheritdoc cref="IRaycasterModule.SortOrderPriority"/>
    public virtual int SortOrderPriority => int.MinValue;

    public abstract void Raycast(PointerEventData pointer, List<RaycastResult> results);

    protected internal override void OnEnable() => Engine.Events.RegisterModule(this);

    protected internal override void OnDisable() => Engine.Events.UnregisterModule(this);
}
