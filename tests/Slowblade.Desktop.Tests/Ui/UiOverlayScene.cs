/*
 * Builds one canvas with text and a panel at known places, so that a test can draw it and measure
 * the pixels. Build makes the canvas first, then the title, label and panel, and AddText creates
 * each text under the parent it is given. The symbol and Japanese lines hang from the panel, so
 * their anchors are fractions of the panel and not of the canvas. The title and the panel are
 * returned because the caller needs their rectangles after drawing.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Slowblade.Desktop.Tests.Ui;

/// <summary>The overlay the window test paints: a level title, an outlined label and a translucent panel with fallback-font lines.</summary>
internal static class UiOverlayScene
{
    public const string Title = "LEVEL 12";
    public const string Symbols = "☝ × ◀ ▶";
    public const string Japanese = "なぞってナイフを配置！";

    public static (Text Title, Image Panel) Build(GameEngine engine)
    {
        var ui = engine.UI;
        var canvas = ui.CreateCanvas("hud", 100);

        var title = AddText(ui, canvas.RectTransform, Title, new Vector2(0.5f, 0.78f), new Vector2(1000f, 260f), "Fonts/BebasNeue-Regular", 220);
        title.Color = Color.White;
        var outline = title.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.1f, 0.1f, 0.2f, 0.8f);
        outline.EffectDistance = new Vector2(4f, -4f);

        var label = AddText(ui, canvas.RectTransform, "HOLD TO SLOW TIME", new Vector2(0.5f, 0.64f), new Vector2(1000f, 120f), "Fonts/BebasNeue-Regular", 96);
        label.Color = new Color(1f, 0.85f, 0.2f);
        var labelOutline = label.GameObject.AddComponent<Outline>();
        labelOutline.EffectColor = Color.Black;
        labelOutline.EffectDistance = new Vector2(5f, -5f);

        var panelRect = ui.CreateElement("panel", canvas.Transform);
        panelRect.Place(new Vector2(0.5f, 0.22f), new Vector2(960f, 520f), Vector2.Zero);
        var panel = panelRect.GameObject.AddComponent<Image>();
        // Black at half alpha halves what lies beneath: a channel of 90 comes out near 45, which a
        // screenshot can confirm.
        panel.Color = new Color(0f, 0f, 0f, 0.5f);

        AddText(ui, panelRect, Symbols, new Vector2(0.5f, 0.72f), new Vector2(900f, 180f), null, 130);
        AddText(ui, panelRect, Japanese, new Vector2(0.5f, 0.3f), new Vector2(900f, 160f), null, 84);
        return (title, panel);
    }

    private static Text AddText(UISystem ui, RectTransform parent, string content, Vector2 anchor, Vector2 size, string? font, int fontSize)
    {
        var rect = ui.CreateElement(content, parent.Transform);
        // Equal anchors pin the rectangle to one point of its parent, so the size below is its
        // full size, whatever the parent measures.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.Font = font;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return text;
    }
}
