using Slowblade.Engine.Input;

namespace Slowblade.Engine.UI;

/// <summary>Raises <see cref="OnClick"/> on a click while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? OnClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick?.Invoke();
        }
    }
}
