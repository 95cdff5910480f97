/*
 * Sets horizontal text placement; Left is zero, so an unset value means Left.
 */
namespace Slowblade.Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
