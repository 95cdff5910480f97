using Slowblade.Engine.Core;

namespace Slowblade.Engine.UI;

/// <summary>
/// A screen-space overlay: its graphics are drawn after the 3D frame, canvases in ascending
/// <see cref="SortingOrder"/> (higher on top; equal orders keep creation order). A root canvas
/// covers the screen, scaled by a <see cref="CanvasScaler"/> on the same object (its rect transform
/// is driven by the layout pass; values set on it are ignored). A canvas under
/// another one is nested: it lays out inside its parent and draws with it, unless
/// <see cref="OverrideSorting"/> gives it its own place in the order. <see cref="Component.Enabled"/>
/// false hides the canvas's graphics from drawing and from its graphic raycaster, while other
/// raycaster modules on it (observers) keep receiving pointers.
/// </summary>
public sealed class Canvas : Component
{
    private static long nextSequence;
    private RectTransform? rectTransform;
    internal readonly List<Graphic> graphics = new();
    internal readonly List<Graphic> raycastGraphics = new();
    internal bool registered;
    internal bool hiddenByAncestors;

    public Canvas()
    {
        Sequence = Interlocked.Increment(ref nextSequence);
    }

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: sort by its own <see cref="SortingOrder"/> instead of drawing with its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Screen pixels per canvas unit from the last layout pass (a nested canvas reports its root's).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>True when this canvas has no canvas above it.</summary>
    public bool IsRootCanvas => GameObject.GetComponentInAncestors<Canvas>() is null;

    /// <summary>The sorting order this canvas draws at (its own for roots and overrides, else its parent's).</summary>
    public int EffectiveSortingOrder { get; internal set; }

    public RectTransform RectTransform => rectTransform ??= GameObject.GetOrAddComponent<RectTransform>();

    internal long Sequence { get; }

    protected internal override void Awake()
    {
        _ = RectTransform;
        Engine.UI.Register(this);
    }

    protected internal override void OnDestroy() => Engine.UI.Unregister(this);
}
