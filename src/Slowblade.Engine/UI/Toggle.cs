using Slowblade.Engine.Core;
using Slowblade.Engine.Input;

namespace Slowblade.Engine.UI;

/// <summary>
/// An on/off value flipped by a click while interactable. <see cref="ValueChanged"/> is raised when
/// <see cref="IsOn"/> changes, except through <see cref="SetIsOnWithoutNotify"/>. The
/// <see cref="Checkmark"/> graphic is enabled while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    public event Action<bool>? ValueChanged;

    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (Checkmark.IsAlive())
        {
            Checkmark.Enabled = value;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !isOn;
        }
    }
}
