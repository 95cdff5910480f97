using Slowblade.Engine.Rendering;
using Color = Slowblade.Engine.Mathematics.Color;

namespace Slowblade.Engine.Animation;

public sealed partial class Mannequin
{
    /// <summary>
    /// The material of a colour, shared with every other figure dressed in it: a crowd then draws
    /// one instanced run per part shape and colour rather than one per figure. A figure that needs
    /// a look of its own changes its renderers' property blocks or swaps in its own copy.
    /// </summary>
    internal Material MaterialFor(Shader shader, Color color) => Engine.Rendering.SharedColorMaterial(shader, color, "Mannequin");
}
