using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Slowblade.Game.Hud;

/// <summary>Small builders shared by the HUDs: texts, images and the scaler's orientation.</summary>
public static class HudCanvas
{
    /// <summary>
    /// The HUDs are laid out for a portrait reference. On a landscape window a width-matched
    /// portrait reference would push the top rows off the screen, so the reference is turned to
    /// match the window's orientation; a portrait window keeps it as it stands.
    /// </summary>
    public static void FitOrientation(CanvasScaler? scaler, Vector2 portraitReference, GameEngine engine)
    {
        if (scaler is null)
        {
            return;
        }

        var landscape = engine.Application.ScreenWidth > engine.Application.ScreenHeight;
        var wanted = landscape ? new Vector2(portraitReference.Y, portraitReference.X) : portraitReference;
        if (scaler.ReferenceResolution != wanted)
        {
            scaler.ReferenceResolution = wanted;
        }
    }

    /// <summary>A text centred on <paramref name="anchor"/> + <paramref name="offset"/>, middle-centre aligned, taking no pointers.</summary>
    public static Text MakeText(GameEngine engine, Engine.Core.Transform parent, string name, string? font, string content, int size, Color color, Vector2 anchor, Vector2 offset, Vector2 box)
    {
        var rect = engine.UI.CreateElement(name, parent);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = box;
        rect.AnchoredPosition = offset;
        var text = rect.GameObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Content = content;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A centred image of <paramref name="size"/> that takes no pointers.</summary>
    public static Image MakeImage(GameEngine engine, Engine.Core.Transform parent, string name, Vector2 size, Vector2 offset)
    {
        var rect = engine.UI.CreateElement(name, parent);
        rect.Place(new Vector2(0.5f, 0.5f), size, offset);
        var image = rect.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }
}
