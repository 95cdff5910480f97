using System.Runtime.InteropServices;

namespace Slowblade.Engine.UI;

/// <summary>
/// Everything the canvases draw this frame, back to front: filled in the render-list phase, read
/// by the host's painter during the draw phase. Reused across frames; grows only when a frame needs
/// more commands than any before.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> commands = new(256);

    public int Count => commands.Count;

    public ReadOnlySpan<UIDrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    /// <summary>Sorting order of the canvas being filled; stamped on each command.</summary>
    internal int CurrentSortingOrder { get; set; }

    /// <summary>Scale of canvas units to pixels of the canvas being filled.</summary>
    public float CurrentScale { get; internal set; } = 1f;

    public void Clear() => commands.Clear();

    public void Add(in UIDrawCommand command)
    {
        var c = command;
        c.sortingOrder = CurrentSortingOrder;
        commands.Add(c);
    }
}
