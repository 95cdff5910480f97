/*
 * Fades a full-screen notice in and out under the control of its owner, who calls ManualStart
 * first and then ManualUpdate with each frame's time. ManualUpdate eases animCurrent towards
 * animGoal and polls the connection, adding up the outage in disconnection. CoTryShow compares
 * that sum with the tolerance, raises animGoal to 1 and waits. Since a reachable poll in
 * ManualUpdate is what lowers the goal again, ManualUpdate must keep running while CoTryShow
 * waits, or the wait does not end.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Morvo.HyperCasual.Ads;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo;

/// <summary>
/// A blocking "No internet connection" notice. It checks the connection every
/// <see cref="checkInterval"/> seconds and, between levels, is shown once the internet has been
/// away longer than the tolerance; it hides itself as soon as the connection is back.
/// </summary>
public sealed class NoConnectionWindow : Component
{
    public const string Message = "No internet connection";

    public float checkInterval = 1f;
    public float animGoal;
    public float animCurrent;
    /// <summary>
    /// Seconds offline, grown at each failed check and set back to 0 by a successful one, so short
    /// outages do not add up across a reconnection.
    /// </summary>
    public float disconnection;
    /// <summary>
    /// No finite outage exceeds the default, so the notice stays away until ManualStart sets a real
    /// tolerance.
    /// </summary>
    public float torrelanceSeconds = float.MaxValue;
    public float checkTimer;
    public int sortingOrder = 980;

    private Canvas? canvas;
    private Image? blackScreen;
    private Image? frame;
    private readonly List<Graphic> tinted = new();

    /// <summary>Where the connection state comes from; always reachable unless set.</summary>
    public INetworkReachability Reachability { get; set; } = AlwaysReachable.Instance;

    /// <summary>Shown, or still fading out.</summary>
    public bool Visible => animGoal > 0f || animCurrent > 0f;

    /// <summary>A new window on its own object under <paramref name="parent"/>.</summary>
    public static NoConnectionWindow Instantiate(Transform parent)
    {
        var go = parent.GameObject.Scene.CreateObject("NoConnectionWindow", parent);
        return go.AddComponent<NoConnectionWindow>();
    }

    public void ManualStart(float torrelance)
    {
        torrelanceSeconds = torrelance;
        EnsureBuilt();
        animGoal = 0f;
        animCurrent = 0f;
        ApplyAnimation();
    }

    public void ManualUpdate(float deltaTime)
    {
        if (Visible)
        {
            // The factor is capped at 1 so a long frame lands on the goal instead of overshooting:
            // at 0.02 s it covers 0.32 of the remaining gap, from 0.0625 s all of it.
            animCurrent += (animGoal - animCurrent) * Math.Min(1f, deltaTime * 16f);
            // Easing only approaches 0, so the tail is cut off here; otherwise Visible would stay
            // true and hold CoTryShow.
            if (animGoal <= 0f && animCurrent < 0.01f)
            {
                animCurrent = 0f;
            }

            ApplyAnimation();
        }

        checkTimer += deltaTime;
        if (checkTimer >= checkInterval)
        {
            if (Reachability.IsInternetReachable)
            {
                disconnection = 0f;
                animGoal = 0f;
            }
            else
            {
                // Adds the time really elapsed, not checkInterval, so a check that comes at 1.02 s
                // counts 1.02 s.
                disconnection += checkTimer;
            }

            checkTimer = 0f;
        }
    }

    /// <summary>With no internet: shows the notice once the outage is over the tolerance, then waits while it is up.</summary>
    public IEnumerator CoTryShow()
    {
        if (!Reachability.IsInternetReachable)
        {
            Engine.Log.Info("CheckConnection : " + disconnection.ToString(CultureInfo.InvariantCulture) + " <> " + torrelanceSeconds.ToString(CultureInfo.InvariantCulture), this);
            if (disconnection > torrelanceSeconds)
            {
                animGoal = 1f;
            }
        }

        // Within the tolerance and with nothing showing, this ends without waiting a frame; a
        // notice still fading out is waited for too.
        while (Visible)
        {
            yield return null;
        }
    }

    private void ApplyAnimation()
    {
        if (!canvas.IsAlive())
        {
            return;
        }

        var a = Math.Clamp(animCurrent, 0f, 1f);
        // At zero the whole canvas is switched off, and with it the backdrop that catches taps.
        canvas.GameObject.SetActive(a > 0f);
        blackScreen!.Color = new Color(0f, 0f, 0f, 0.8f * a);
        for (var i = 0; i < tinted.Count; i++)
        {
            var c = tinted[i].Color;
            tinted[i].Color = c with { A = a };
        }

        // The frame grows slightly as it fades in, from 0.9 through 0.95 at half alpha to full
        // size.
        var s = 0.9f + (0.1f * a);
        frame!.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void EnsureBuilt()
    {
        if (canvas.IsAlive())
        {
            return;
        }

        canvas = Engine.UI.CreateCanvas("NoConnectionCanvas", sortingOrder, new Vector2(1080f, 1920f), 0.5f, Transform);
        blackScreen = AdCardBuilder.AddFullScreen(canvas.Transform, "BlackScreen", new Color(0f, 0f, 0f, 0.8f), raycastTarget: true);
        frame = AdCardBuilder.AddPanel(canvas.Transform, "Frame", new Vector2(0.5f, 0.5f), new Vector2(820f, 620f), Vector2.Zero, new Color(0.15f, 0.16f, 0.2f, 1f), raycastTarget: false);
        frame.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The backdrop stays out of this list because its alpha peaks at 0.8, while the listed
        // graphics go to 1.
        tinted.Add(frame);
        BuildCrossedCircle(frame.Transform, new Vector2(0f, 90f), 130f);
        var text = AdCardBuilder.AddLabel(frame.Transform, Message, 72, new Color(0.95f, 0.95f, 0.97f, 1f));
        text.RectTransform.AnchoredPosition = new Vector2(0f, -170f);
        tinted.Add(text);
    }

    /// <summary>A ring of short bars with one bar across it, the "no connection" sign.</summary>
    private void BuildCrossedCircle(Transform parent, Vector2 centre, float radius)
    {
        var red = new Color(0.95f, 0.3f, 0.3f, 1f);
        const int segments = 24;
        // Each bar spans its share of the circumference plus 4 units so neighbours overlap: for
        // radius 130, about 34 + 4 = 38.
        var length = (2f * MathF.PI * radius / segments) + 4f;
        for (var i = 0; i < segments; i++)
        {
            var angle = 2f * MathF.PI * i / segments;
            var position = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
            // The extra quarter turn lays the bar along the circle instead of pointing outwards.
            tinted.Add(Bar(parent, position, new Vector2(length, 22f), angle + (MathF.PI / 2f), red));
        }

        tinted.Add(Bar(parent, centre, new Vector2(2f * radius, 22f), MathF.PI / 4f, red));
    }

    private static Image Bar(Transform parent, Vector2 position, Vector2 size, float radians, Color color)
    {
        var bar = AdCardBuilder.AddPanel(parent, "Bar", new Vector2(0.5f, 0.5f), size, position, color, raycastTarget: false);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);
        return bar;
    }
}
