namespace Slowblade.Engine.Input;

/// <summary>
/// Receives the press of a pointer whose top hit is this object or a descendant without a handler
/// of its own (the nearest handler up the hierarchy gets it).
/// </summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
