/*
 * Builds UI elements as children of a given parent, reaching the engine's UI factory through the
 * parent's scene, so the parent must already be in one. AddPanel places a rectangle by anchor,
 * size and position, AddFullScreen and AddLabel stretch over the parent, and AddButton joins a
 * panel and a label. Nothing is kept here, so the caller holds what it gets back.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Ads;

/// <summary>The few UI pieces the stand-in screens are made of: rectangles, buttons and centred labels on a 1080 × 1920 canvas.</summary>
internal static class AdCardBuilder
{
    public const string FontPath = "Fonts/BebasNeue-Regular";

    public static Image AddPanel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, bool raycastTarget)
    {
        var rect = parent.GameObject.Scene.Engine.UI.CreateElement(name, parent);
        rect.Place(anchor, size, position);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Image AddFullScreen(Transform parent, string name, Color color, bool raycastTarget)
    {
        var rect = parent.GameObject.Scene.Engine.UI.CreateElement(name, parent);
        rect.Stretch();
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Button AddButton(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Color color, Color labelColor, int fontSize)
    {
        // The image must take the pointer, because the label laid over it by AddLabel takes none.
        var image = AddPanel(parent, name, anchor, size, position, color, raycastTarget: true);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        AddLabel(image.Transform, label, fontSize, labelColor);
        return button;
    }

    /// <summary>A label filling <paramref name="parent"/>, centred, that takes no pointer.</summary>
    public static Text AddLabel(Transform parent, string content, int fontSize, Color color)
    {
        var rect = parent.GameObject.Scene.Engine.UI.CreateElement("Label", parent);
        rect.Stretch();
        var text = rect.GameObject.AddComponent<Text>();
        text.Font = FontPath;
        text.FontSize = fontSize;
        text.Content = content;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        // Lets a click on the letters reach what lies beneath, such as the button image in
        // AddButton or the ad card's back.
        text.RaycastTarget = false;
        return text;
    }
}
