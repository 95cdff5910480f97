using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Ui;

/// <summary>
/// The vibration switch: a button whose icon shows the on or off picture. A click only flips the
/// shown state and raises <see cref="Clicked"/>; the owner applies it to the vibrator and calls
/// <see cref="ResetClicked"/>. Hidden where the device cannot vibrate.
/// </summary>
public sealed class VibrationToggleButton : Component
{
    public Button? button;
    public Image? icon;
    public Sprite? onSprite;
    public Sprite? offSprite;

    private bool isOn;
    private bool attached;

    public bool IsOn => isOn;

    public bool Clicked { get; private set; }

    public void ManualStart(bool supported, bool initiallyOn)
    {
        if (!supported)
        {
            GameObject.SetActive(false);
            return;
        }

        isOn = initiallyOn;
        if (button is not null && !attached)
        {
            attached = true;
            button.OnClick += OnClick;
        }

        ShowSprite();
    }

    public void ResetClicked() => Clicked = false;

    private void OnClick()
    {
        Clicked = true;
        isOn = !isOn;
        ShowSprite();
    }

    private void ShowSprite()
    {
        if (icon.IsAlive())
        {
            icon.Sprite = isOn ? onSprite : offSprite;
        }
    }
}
