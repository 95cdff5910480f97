using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;

namespace Slowblade.Engine.UI;

/// <summary>
/// The canvases of one engine, their layout pass and the draw list the host paints. The layout
/// runs in the input phase (order −50: after the host's input pump, before the event system) so
/// raycasts see this frame's rectangles, and again in the render-list phase before the draw list
/// is built, so changes made by the frame's updates show the same frame. Both passes walk only
/// live objects and allocate nothing in steady state.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    /// <summary>The built-in font that has every glyph the game shows (Japanese and ☝ × ◀ ▶ included).</summary>
    public const string FallbackFontPath = "Fonts/NotoSansCJKjp-Subset";

    /// <summary>Order of the layout pass inside <see cref="FramePhase.Input"/>.</summary>
    public const int InputLayoutOrder = -50;

    private readonly GameEngine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawRoots = new();

    public UISystem(GameEngine engine)
    {
        this.engine = engine;
        Fonts = new FontLibrary(engine.Assets, engine.Log);
        engine.AddSystem(FramePhase.Input, this, InputLayoutOrder);
        engine.AddSystem(FramePhase.RenderList, this);
    }

    public FontLibrary Fonts { get; }

    /// <summary>This frame's quads and text runs, back to front; filled in the render-list phase.</summary>
    public UIDrawList DrawList { get; } = new();

    /// <summary>Every canvas that has woken and is not destroyed, in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Canvases that draw on their own (roots and overrides), back to front, from the last layout pass.</summary>
    public IReadOnlyList<Canvas> DrawOrder => drawRoots;

    /// <summary>Screen size the last layout pass used, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>A root overlay canvas with a scaler (reference resolution, width/height match) and a graphic raycaster.</summary>
    public Canvas CreateCanvas(string name, int sortingOrder, Vector2? referenceResolution = null, float matchWidthOrHeight = 0f, Transform? parent = null)
    {
        var go = engine.Scene.CreateObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? CanvasScaler.DefaultReferenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child object with a rect transform under <paramref name="parent"/>.</summary>
    public RectTransform CreateElement(string name, Transform parent)
    {
        var go = engine.Scene.CreateObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public void RunPhase(FramePhase phase)
    {
        Layout();
        if (phase == FramePhase.RenderList)
        {
            BuildDrawList();
        }
    }

    /// <summary>
    /// Places every rectangle under every active canvas for the current screen size
    /// (<see cref="ApplicationInfo.ScreenWidth"/> × <see cref="ApplicationInfo.ScreenHeight"/>),
    /// applies canvas groups and selectable states, and orders the graphics for drawing and raycasts.
    /// Deterministic: the same scene and screen give the same result.
    /// </summary>
    public void Layout()
    {
        var frame = engine.Time.FrameCount;
        var width = (float)Math.Max(1, engine.Application.ScreenWidth);
        var height = (float)Math.Max(1, engine.Application.ScreenHeight);
        ScreenSize = new Vector2(width, height);
        drawRoots.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].graphics.Clear();
            canvases[i].raycastGraphics.Clear();
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsAlive() || !canvas.GameObject.ActiveInHierarchy || canvas.GameObject.GetComponentInAncestors<Canvas>() is not null)
            {
                continue;
            }

            var scaler = canvas.GetComponent<CanvasScaler>();
            var scale = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(width, height) : 1f;
            var size = new Vector2(width, height) / scale;
            var rect = canvas.RectTransform;
            rect.Rect = new Vector4(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
            rect.SetMatrix(Matrix3x2.CreateTranslation(size * 0.5f) * Matrix3x2.CreateScale(scale), frame);
            canvas.ScaleFactor = scale;
            canvas.EffectiveSortingOrder = canvas.SortingOrder;
            canvas.hiddenByAncestors = false;
            drawRoots.Add(canvas);
            var state = new NodeState(canvas, HasRaycaster(canvas) ? canvas : null, 1f, true, true, !canvas.Enabled, scale);
            Visit(canvas.GameObject, state, rect.Rect, rect.LocalToScreen, frame, isRoot: true);
        }

        SortDrawRoots();
        var depth = 0;
        for (var r = 0; r < drawRoots.Count; r++)
        {
            var graphics = drawRoots[r].graphics;
            for (var g = 0; g < graphics.Count; g++)
            {
                graphics[g].depth = depth++;
            }
        }
    }

    /// <summary>Fills <see cref="DrawList"/> from the last layout pass; a graphic that throws is logged and skipped.</summary>
    public void BuildDrawList()
    {
        var list = DrawList;
        list.Clear();
        for (var r = 0; r < drawRoots.Count; r++)
        {
            var root = drawRoots[r];
            list.CurrentSortingOrder = root.EffectiveSortingOrder;
            list.CurrentScale = root.ScaleFactor;
            var graphics = root.graphics;
            for (var g = 0; g < graphics.Count; g++)
            {
                var graphic = graphics[g];
                if (graphic.hidden || !graphic.IsAlive())
                {
                    continue;
                }

                try
                {
                    graphic.Populate(list);
                }
                catch (Exception e)
                {
                    engine.Log.Exception(e, graphic);
                }
            }
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!canvas.registered)
        {
            canvas.registered = true;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        canvas.registered = false;
        canvases.Remove(canvas);
        drawRoots.Remove(canvas);
    }

    private static bool HasRaycaster(Canvas canvas) => canvas.GetComponent<GraphicRaycaster>() is { Enabled: true };

    private void Visit(GameObject go, NodeState state, Vector4 rect, Matrix3x2 toScreen, long frame, bool isRoot)
    {
        // Destroyed objects stay in the hierarchy until the end of the frame but must already be gone.
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }

        var components = go.Components;
        if (!isRoot)
        {
            var rectTransform = go.GetComponent<RectTransform>();
            if (rectTransform is not null)
            {
                rectTransform.Place(rect, toScreen, frame);
                rect = rectTransform.Rect;
                toScreen = rectTransform.LocalToScreen;
            }

            var nested = go.GetComponent<Canvas>();
            if (nested is not null)
            {
                nested.ScaleFactor = state.scale;
                nested.hiddenByAncestors = state.hidden;
                state.hidden |= !nested.Enabled;
                if (nested.OverrideSorting)
                {
                    state.sortRoot = nested;
                    nested.EffectiveSortingOrder = nested.SortingOrder;
                    drawRoots.Add(nested);
                }
                else
                {
                    nested.EffectiveSortingOrder = state.sortRoot.EffectiveSortingOrder;
                }

                if (HasRaycaster(nested))
                {
                    state.raycastOwner = nested;
                }
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group && !group.IsDestroyed)
            {
                state.alpha *= group.Alpha;
                state.blocksRaycasts &= group.BlocksRaycasts;
                state.interactable &= group.Interactable;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic graphic when graphic.IsActiveAndEnabled && !graphic.IsDestroyed:
                    graphic.canvas = NearestCanvas(go);
                    graphic.sortRoot = state.sortRoot;
                    graphic.raycastOwner = state.raycastOwner;
                    graphic.inheritedAlpha = state.alpha;
                    graphic.blocksRaycasts = state.blocksRaycasts;
                    graphic.hidden = state.hidden;
                    state.sortRoot.graphics.Add(graphic);
                    if (state.raycastOwner is not null && !state.hidden && state.blocksRaycasts && graphic.RaycastTarget)
                    {
                        state.raycastOwner.raycastGraphics.Add(graphic);
                    }

                    break;
                case Selectable selectable when selectable.IsActiveAndEnabled && !selectable.IsDestroyed:
                    selectable.groupsAllowInteraction = state.interactable;
                    selectable.RefreshTint();
                    break;
            }
        }

        var transform = go.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Visit(transform.GetChild(i).GameObject, state, rect, toScreen, frame, isRoot: false);
        }
    }

    private static Canvas? NearestCanvas(GameObject go) => go.GetComponentInParent<Canvas>(includeInactive: true);

    private void SortDrawRoots()
    {
        for (var i = 1; i < drawRoots.Count; i++)
        {
            var item = drawRoots[i];
            var j = i - 1;
            while (j >= 0 && Compare(drawRoots[j], item) > 0)
            {
                drawRoots[j + 1] = drawRoots[j];
                j--;
            }

            drawRoots[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var order = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        return order != 0 ? order : a.Sequence.CompareTo(b.Sequence);
    }

    private struct NodeState(Canvas sortRoot, Canvas? raycastOwner, float alpha, bool blocksRaycasts, bool interactable, bool hidden, float scale)
    {
        public Canvas sortRoot = sortRoot;
        public Canvas? raycastOwner = raycastOwner;
        public float alpha = alpha;
        public bool blocksRaycasts = blocksRaycasts;
        public bool interactable = interactable;
        public bool hidden = hidden;
        public float scale = scale;
    }
}
