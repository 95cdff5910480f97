/*
 * Shows and hides a two-image banner and eases it in frame by frame. Awake builds the images from
 * sprites when no main image is assigned, then hides them. Show resets colour and scale, and
 * Animate, called from Update or by the owner when autoUpdate is off, moves them on from there.
 * There is no separate progress state: each step starts from the scale and alpha the images
 * currently hold, and main.Enabled alone decides whether the banner counts as shown.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Ui;

/// <summary>
/// The level-complete banner: <see cref="main"/> pops in while the glow <see cref="back"/> behind it
/// swells and fades. Animates itself each frame on scaled time when <see cref="autoUpdate"/>.
/// </summary>
public sealed class LevelComplete : Component, IUpdatable
{
    public bool autoUpdate = true;
    public bool animationEnabled = true;
    /// <summary>
    /// Speeds are rates per second: after 1/16 s at 16, about 63% of the remaining distance is
    /// covered.
    /// </summary>
    public float mainScaleSpeed = 16f;
    public float backScaleSpeed = 12f;
    public float backMaxScale = 1.2f;
    public float backAlphaDecaySpeed = 4f;
    public Image? back;
    public Image? main;

    /// <summary>With no images set, the banner builds its own canvas from these sprites at their own size.</summary>
    public Sprite? mainSprite;
    public Sprite? backSprite;
    public int sortingOrder = 120;

    /// <summary>Canvas units above the screen's centre.</summary>
    public float height = 260f;

    public bool IsShown => main.IsAlive() && main.Enabled;

    /// <summary>
    /// Switching off while the banner is shown freezes scale and alpha where they are until the
    /// next Show.
    /// </summary>
    public void SetEnableAnimation(bool on) => animationEnabled = on;

    public void Show()
    {
        if (main.IsAlive())
        {
            main.Enabled = true;
            main.Color = Color.White;
        }

        if (back.IsAlive())
        {
            back.Color = Color.White;
        }

        if (animationEnabled)
        {
            // Animate continues from the current scale, so without this reset a second Show would
            // start at full size.
            SetScale(main, 0f);
            SetScale(back, 0f);
            if (back.IsAlive())
            {
                back.Enabled = true;
            }
        }
        else
        {
            // Animate does nothing in this mode, so an enabled glow would never fade out.
            if (back.IsAlive())
            {
                back.Enabled = false;
            }

            SetScale(main, 1f);
        }
    }

    public void Hide()
    {
        if (main.IsAlive())
        {
            main.Enabled = false;
        }

        if (back.IsAlive())
        {
            back.Enabled = false;
        }
    }

    /// <summary>One animation step of <paramref name="deltaTime"/> scaled seconds.</summary>
    public void Animate(float deltaTime)
    {
        if (!animationEnabled || !main.IsAlive() || !main.Enabled)
        {
            return;
        }

        var s = main.Transform.LocalScale.X;
        // Closes a share of the gap that depends only on elapsed time, so frame rate does not
        // change the curve. At speed 16 and 1/60 s the share is about 0.234: scale goes 0, 0.234,
        // 0.413, nearing 1 without overshoot.
        SetScale(main, s + ((1f - s) * (1f - MathF.Exp(-mainScaleSpeed * deltaTime))));
        if (back.IsAlive())
        {
            var b = back.Transform.LocalScale.X;
            SetScale(back, b + ((backMaxScale - b) * (1f - MathF.Exp(-backScaleSpeed * deltaTime))));
            var a = back.Color.A;
            back.Color = new Color(1f, 1f, 1f, a - (a * (1f - MathF.Exp(-backAlphaDecaySpeed * deltaTime))));
        }
    }

    public void Update()
    {
        if (autoUpdate)
        {
            Animate(Engine.Time.DeltaTime);
        }
    }

    protected override void Awake()
    {
        if (!main.IsAlive() && mainSprite is not null)
        {
            var canvas = Engine.UI.CreateCanvas("LevelCompleteCanvas", sortingOrder, CanvasScaler.DefaultReferenceResolution, 0.5f, Transform);
            // Replaces a glow assigned without a main image, with null if there is no glow sprite.
            back = backSprite is null ? null : MakeImage(canvas, "Glow", backSprite);
            main = MakeImage(canvas, "Banner", mainSprite);
        }

        Hide();
    }

    private Image MakeImage(Canvas canvas, string name, Sprite sprite)
    {
        var rect = Engine.UI.CreateElement(name, canvas.Transform);
        // Height is read only here; changing it later does not move the banner.
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(sprite.Width, sprite.Height), new Vector2(0f, height));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static void SetScale(Image? image, float scale)
    {
        if (image.IsAlive())
        {
            image.Transform.LocalScale = new Vector3(scale, scale, scale);
        }
    }
}
