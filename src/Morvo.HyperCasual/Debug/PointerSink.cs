using Slowblade.Engine.Core;
using Slowblade.Engine.Input;

namespace Morvo.HyperCasual.Debug;

/// <summary>Takes the presses that land on its object, so they never bubble up to a handler of the game above it.</summary>
public sealed class PointerSink : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }
}
