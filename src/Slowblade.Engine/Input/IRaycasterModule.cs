namespace Slowblade.Engine.Input;

/// <summary>
/// A source of pointer hits, registered with <see cref="EventSystem.RegisterModule"/> (components
/// derive from <see cref="RaycasterModule"/>, which registers while enabled). Called once per
/// pointer per frame in the input phase, for every pointer the host reported (pressed, and once
/// more in the frame it ended). An observer reports nothing and only reads the pointer. Must not
/// allocate.
/// </summary>
public interface IRaycasterModule
{
    /// <summary>
    /// Ranks this module's hits against other modules' (higher first). A canvas's graphic raycaster
    /// answers its sorting order; a full-screen catch-all keeps the default, below every canvas.
    /// </summary>
    int SortOrderPriority => int.MinValue;

    void Raycast(PointerEventData pointer, List<RaycastResult> results);
}
