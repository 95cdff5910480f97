namespace Slowblade.Engine.Input;

/// <summary>Receives the release of a pointer that this object received the press of, wherever the release happens.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
