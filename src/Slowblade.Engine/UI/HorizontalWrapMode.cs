namespace Slowblade.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (and between CJK characters) to fit the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines break only at '\n' and may run past the rectangle.</summary>
    Overflow,
}
