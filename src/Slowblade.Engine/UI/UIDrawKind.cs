/*
 * Tells whether a UIDrawCommand holds a quad or text.
 */
namespace Slowblade.Engine.UI;

public enum UIDrawKind
{
    /// <summary>
    /// Value zero, so a default command is a quad.
    /// </summary>
    Quad,
    Text,
}
