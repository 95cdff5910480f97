using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Hud;

/// <summary>The "LEVEL n" label at the top of the screen; driven by the scene controller each frame.</summary>
public class LevelDisplayHud : Component
{
    public const string FontPath = "Fonts/BebasNeue-Regular";
    public const int SortingOrder = 50;

    /// <summary>Fade time of the label, real seconds.</summary>
    public const float FadeTime = 0.35f;

    /// <summary>1 shows the label (set at start-up).</summary>
    public static int GlobalLevelDisplayMode
    {
        get => GameStatics.Read.levelDisplayMode;
        set => GameStatics.Current.levelDisplayMode = value;
    }

    /// <summary>The label shows when true and fades out when false.</summary>
    [NonSerialized]
    public bool hudShown;

    private Text? label;
    private CanvasGroup? group;
    private int shownIndex = -1;

    public string LabelText => label?.Content ?? "";

    public float Alpha => group?.Alpha ?? 0f;

    /// <summary>Shows "LEVEL {index + 1}"; formats only when the index changes.</summary>
    public virtual void SetLevelIndex(int levelIndex0Based)
    {
        EnsureBuilt();
        if (shownIndex != levelIndex0Based)
        {
            shownIndex = levelIndex0Based;
            label!.Content = "LEVEL " + (levelIndex0Based + 1).ToString(CultureInfo.InvariantCulture);
        }

        hudShown = GlobalLevelDisplayMode == 1;
    }

    public virtual void ManualUpdate(Level? level)
    {
        if (group is null)
        {
            return;
        }

        var step = Engine.Time.UnscaledDeltaTime / FadeTime;
        group.Alpha = MathX.Clamp01(group.Alpha + (hudShown ? step : -step));
    }

    private void EnsureBuilt()
    {
        if (label is not null)
        {
            return;
        }

        var canvas = Engine.UI.CreateCanvas("LevelDisplayCanvas", SortingOrder, new Vector2(720f, 1440f), 0.5f, Transform);
        group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var rect = Engine.UI.CreateElement("LevelLabel", canvas.Transform);
        rect.Place(new Vector2(0.5f, 1f), new Vector2(600f, 110f), new Vector2(0f, -90f));
        label = rect.GameObject.AddComponent<Text>();
        label.Font = FontPath;
        label.FontSize = 84;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 1f, 1f, 0.92f);
        label.RaycastTarget = false;
        var outline = rect.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 0f, 0.6f);
        outline.EffectDistance = new Vector2(3f, -3f);
    }
}
