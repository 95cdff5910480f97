using Slowblade.Engine.Input;

namespace Slowblade.Engine.UI;

/// <summary>
/// Hits the raycast-target graphics of the canvas on its object (and of nested canvases without a
/// raycaster of their own) under a pointer, ranked by the canvas's sorting order and the graphics'
/// draw order. Reports nothing while the canvas is disabled, and nothing under a canvas group that
/// does not block raycasts.
/// </summary>
public sealed class GraphicRaycaster : RaycasterModule
{
    private Canvas? canvas;

    /// <summary>The canvas's sorting order, so overlay graphics rank above modules without one.</summary>
    public override int SortOrderPriority => (canvas ??= GetComponent<Canvas>())?.EffectiveSortingOrder ?? 0;

    public override void Raycast(PointerEventData pointer, List<RaycastResult> results)
    {
        canvas ??= GetComponent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled || canvas.hiddenByAncestors)
        {
            return;
        }

        var graphics = canvas.raycastGraphics;
        var position = pointer.Position;
        for (var i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (graphic.IsActiveAndEnabled && graphic.Raycast(position))
            {
                results.Add(new RaycastResult(graphic.GameObject, this, graphic.sortRoot?.EffectiveSortingOrder ?? canvas.EffectiveSortingOrder, graphic.depth, ScreenPosition: position));
            }
        }
    }
}
