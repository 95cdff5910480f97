using Slowblade.Engine.Core;
using Slowblade.Engine.Input;

namespace Slowblade.Engine.UI;

/// <summary>
/// Base of buttons and toggles: an interactable flag (combined with every canvas group above) and
/// state tints on a target graphic. A non-interactable selectable still blocks pointers (its
/// graphic does) but ignores them.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    internal bool groupsAllowInteraction = true;
    private bool pressed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            RefreshTint();
        }
    }

    /// <summary>The graphic tinted by state; when unset, the first graphic on the same object (looked up until one exists).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable here and in every canvas group above (as of the last layout pass).</summary>
    public bool IsInteractable() => interactable && groupsAllowInteraction && IsActiveAndEnabled;

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = IsInteractable();
        RefreshTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        RefreshTint();
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        RefreshTint();
    }

    internal void RefreshTint()
    {
        if (!IsDestroyed)
        {
            TargetGraphic ??= GetComponent<Graphic>();
        }

        if (TargetGraphic.IsAlive())
        {
            TargetGraphic.Tint = !(interactable && groupsAllowInteraction) ? Colors.DisabledColor : pressed ? Colors.PressedColor : Colors.NormalColor;
        }
    }
}
