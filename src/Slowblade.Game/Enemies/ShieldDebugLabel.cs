using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Enemies;

/// <summary>
/// A tuning aid a shield bearer shows when its template switches <see cref="EnemyShield.debugDraw"/>
/// on: a 200 × 130 pixel label two units above it with its phase, shield points, time scale and
/// blocking state, grey once the shield is gone, cyan while blocking and yellow while walking.
/// It formats text every frame, so it is never on in shipped templates.
/// </summary>
public sealed class ShieldDebugLabel : Component, IUpdatable
{
    public const int SortingOrder = 900;

    private EnemyShield? shield;
    private Canvas? canvas;
    private RectTransform? panel;
    private Text? text;

    public static ShieldDebugLabel Attach(EnemyShield shield)
    {
        var label = shield.GameObject.AddComponent<ShieldDebugLabel>();
        label.shield = shield;
        return label;
    }

    public string Content => text?.Content ?? "";

    public void Update()
    {
        if (shield is not { } owner || !owner.IsAlive() || owner.dead)
        {
            canvas?.GameObject.SetActive(false);
            return;
        }

        var camera = owner.GetComponentInParent<Level>(includeInactive: true)?.LevelCamera ?? Camera.Main;
        if (!camera.IsAlive())
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(owner.Transform.Position + new Vector3(0f, 2f, 0f));
        EnsureBuilt();
        canvas!.GameObject.SetActive(screen.Z > camera.nearClipPlane);
        panel!.AnchoredPosition = new Vector2(screen.X - 90f, screen.Y);
        var scale = Engine.Time.TimeScale;
        text!.Content = string.Format(
            CultureInfo.InvariantCulture,
            "[{0}]\nphase: {1}\nbroken: {2}\nshield HP: {3}/{4}\ntimeScale: {5:F3}  bullet:{6}\nisBlocking: {7}  isInv: {8}",
            owner.GameObject.Name,
            owner.phase,
            owner.ShieldBroken,
            owner.shieldDamageAccumulator,
            owner.shieldHp,
            scale,
            scale < owner.bulletTimeScaleThreshold,
            owner.IsBlocking,
            owner.IsInvulnerable);
        text.Color = owner.ShieldBroken ? new Color(0.6f, 0.6f, 0.6f, 1f) : owner.IsBlocking ? new Color(0f, 1f, 1f, 1f) : new Color(1f, 0.92f, 0.016f, 1f);
    }

    protected override void OnDestroy()
    {
        if (canvas.IsAlive())
        {
            GameObject.Destroy(canvas.GameObject);
        }
    }

    private void EnsureBuilt()
    {
        if (canvas.IsAlive())
        {
            return;
        }

        canvas = Engine.UI.CreateCanvas("ShieldDebug_" + GameObject.Name, SortingOrder);
        panel = Engine.UI.CreateElement("Label", canvas.Transform);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0f, 1f);
        panel.SizeDelta = new Vector2(200f, 130f);
        text = panel.GameObject.AddComponent<Text>();
        text.FontSize = 14;
        text.Alignment = TextAnchor.UpperLeft;
        text.RaycastTarget = false;
    }
}
