/*
 * Names a fill's axis; Horizontal is zero, so unset fields get it.
 */
namespace Slowblade.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
