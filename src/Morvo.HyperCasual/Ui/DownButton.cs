using Slowblade.Engine.Core;
using Slowblade.Engine.Input;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Ui;

/// <summary>
/// A button that reacts on the press itself rather than on release, and is read by polling: its
/// owner calls <see cref="PopClicked"/> once per frame.
/// </summary>
public sealed class DownButton : Component, IPointerDownHandler
{
    private static readonly Color disabledTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Graphic? graphic;
    private bool clicked;
    private bool interactable = true;

    public bool Visible => GameObject.ActiveSelf;

    public bool Interactable => interactable;

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    public void SetInteractable(bool value)
    {
        interactable = value;
        if (graphic.IsAlive())
        {
            graphic.Color = value ? Color.White : disabledTint;
        }
    }

    /// <summary>Whether it was pressed since the last call; clears the press.</summary>
    public bool PopClicked()
    {
        var was = clicked;
        clicked = false;
        return was;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (interactable)
        {
            clicked = true;
        }
    }
}
