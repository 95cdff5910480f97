using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.UI;

/// <summary>Tints a selectable puts on its target graphic, by state.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color PressedColor, Color DisabledColor)
{
    public static ColorBlock Default => new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
