namespace Slowblade.Engine.Input;

/// <summary>Receives a click: a release over the same handler object that received the press.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
