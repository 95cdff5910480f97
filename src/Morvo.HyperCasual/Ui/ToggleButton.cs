using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Input;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Ui;

/// <summary>
/// A sliding on/off switch: a press flips it, and the knob (<see cref="innerImage"/>) then glides
/// across <see cref="moveWidth"/> in <see cref="moveDuration"/> while the base fades between its
/// off and on colours.
/// </summary>
public sealed class ToggleButton : Component, IPointerDownHandler
{
    public Image? baseImage;
    public Image? innerImage;
    public Color offBaseColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color onBaseColor = new(0f, 1f, 0f, 1f);
    public float moveWidth = 64f;
    public float moveDuration = 0.25f;

    private float normalizedPosition;
    private bool isOn;

    public bool IsOn => isOn;

    /// <summary>Where the knob is, 0 (off) to 1 (on).</summary>
    public float NormalizedPosition => normalizedPosition;

    public bool Visible => GameObject.ActiveSelf;

    public void Hide() => GameObject.SetActive(false);

    /// <summary>Sets the state with the knob already at its end.</summary>
    public void ManualStart(bool initiallyOn)
    {
        isOn = initiallyOn;
        normalizedPosition = initiallyOn ? 1f : 0f;
        if (baseImage.IsAlive())
        {
            baseImage.Color = initiallyOn ? onBaseColor : offBaseColor;
        }

        PlaceKnob();
    }

    /// <summary>Flips the state; the knob follows over the next updates.</summary>
    public void Press() => isOn = !isOn;

    public void ManualUpdate(float deltaTime)
    {
        var step = moveDuration > 0f ? deltaTime / moveDuration : 1f;
        var next = isOn ? MathF.Min(1f, normalizedPosition + step) : MathF.Max(0f, normalizedPosition - step);
        if (next == normalizedPosition)
        {
            return;
        }

        normalizedPosition = next;
        PlaceKnob();
        if (baseImage.IsAlive())
        {
            baseImage.Color = Color.Lerp(offBaseColor, onBaseColor, normalizedPosition);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Press();

    private void PlaceKnob()
    {
        if (innerImage.IsAlive())
        {
            var knob = innerImage.RectTransform;
            knob.AnchoredPosition = new Vector2(moveWidth * normalizedPosition, knob.AnchoredPosition.Y);
        }
    }
}
