using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Slowblade.Game.Hud;

/// <summary>Stage and wave titles; driven by the scene controller each frame.</summary>
public class WaveStageHud : Component
{
    public const int SortingOrder = 300;

    /// <summary>Real seconds the title stays up.</summary>
    public const float ShowSeconds = 2.2f;

    private Text? title;
    private float shownFor = -1f;

    /// <summary>The title on screen, none once hidden.</summary>
    public string? ShownMessage { get; private set; }

    public virtual void ShowStageEntry(string message)
    {
        if (title is null)
        {
            var canvas = Engine.UI.CreateCanvas("WaveStageCanvas", SortingOrder, new Vector2(1080f, 1920f), 0.5f, Transform);
            var rect = Engine.UI.CreateElement("StageTitle", canvas.Transform);
            rect.Place(new Vector2(0.5f, 0.62f), new Vector2(1000f, 200f), Vector2.Zero);
            title = rect.GameObject.AddComponent<Text>();
            title.Font = LevelDisplayHud.FontPath;
            title.FontSize = 150;
            title.Alignment = TextAnchor.MiddleCenter;
            title.Color = new Color(1f, 0.25f, 0.3f, 1f);
            title.RaycastTarget = false;
        }

        title.Content = message;
        title.GameObject.SetActive(true);
        ShownMessage = message;
        shownFor = 0f;
    }

    public virtual void ManualUpdate()
    {
        if (shownFor < 0f)
        {
            return;
        }

        shownFor += Engine.Time.UnscaledDeltaTime;
        if (shownFor >= ShowSeconds)
        {
            HideImmediate();
        }
    }

    public virtual void HideImmediate()
    {
        shownFor = -1f;
        ShownMessage = null;
        title?.GameObject.SetActive(false);
    }
}
