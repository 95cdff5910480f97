using System.Numerics;
using Slowblade.Engine.Input;
using Slowblade.Engine.Rendering;

namespace Morvo;

/// <summary>
/// Watches every pointer event for a tap code on a 3 × 3 grid of the screen: the bottom row is
/// 1–3, the middle 4–6, the top 7–9. Reports no hits, so the game never notices it. It keeps
/// listening while the service canvas is hidden, which is the only way the menu can ever open.
/// </summary>
public sealed class HiddenCommand : RaycasterModule
{
    /// <summary>
    /// The code of a development build: the four corners clockwise from the bottom left (bottom
    /// left, top left, top right, bottom right), then the bottom left again. Kept as a scene
    /// setting so a build can change or blank it.
    /// </summary>
    public const string DefaultPassword = "17931";

    /// <summary>Event camera; unused by the grid, kept so the scene can name one.</summary>
    public Camera? camera;

    /// <summary>The tap code, one digit '1'–'9' per tap; empty never matches.</summary>
    public string password = DefaultPassword;

    /// <summary>
    /// Unscaled seconds allowed between two taps of the code; a slower tap starts the code over, so
    /// taps scattered through play never add up to it. 0 or less allows any pause.
    /// </summary>
    public float tapTimeout = 2f;

    /// <summary>Invoked when the last taps spell <see cref="password"/>.</summary>
    [NonSerialized]
    public Action? onMatch;

    private string word = "";
    private string effectivePassword = "";
    private bool down;
    private double lastTapTime = double.NegativeInfinity;

    /// <summary>The last taps, as many as the code is long (spaces before the first).</summary>
    public string Word
    {
        get
        {
            SyncPassword();
            return word;
        }
    }

    public override void Raycast(PointerEventData pointer, List<RaycastResult> results)
    {
        var app = Engine.Application;
        OnPointer(pointer.IsPressed, pointer.Position, app.ScreenWidth, app.ScreenHeight, Engine.Time.UnscaledTime);
    }

    /// <summary>
    /// One pointer reading at unscaled time <paramref name="now"/>: a new press inside the screen
    /// (pixels, origin bottom left) adds its cell's digit; a press held over several readings adds
    /// one. Returns true when this reading completed the code.
    /// </summary>
    public bool OnPointer(bool pressed, Vector2 position, int screenWidth, int screenHeight, double now)
    {
        SyncPassword();
        var wasDown = down;
        down = pressed;
        if (wasDown || !pressed)
        {
            return false;
        }

        var digit = DigitAt(position, screenWidth, screenHeight);
        if (digit == '\0')
        {
            return false;
        }

        if (tapTimeout > 0f && now - lastTapTime > tapTimeout)
        {
            word = new string(' ', word.Length);
        }

        lastTapTime = now;
        word = string.Concat(word.AsSpan(1), new ReadOnlySpan<char>(in digit));
        if (word != effectivePassword)
        {
            return false;
        }

        onMatch?.Invoke();
        return true;
    }

    /// <summary>The cell digit of a screen point (pixels, origin bottom left), or '\0' off the screen.</summary>
    public static char DigitAt(Vector2 position, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || !(position.X >= 0f) || !(position.Y >= 0f))
        {
            return '\0';
        }

        var column = (int)MathF.Floor(3f * position.X / screenWidth);
        var row = (int)MathF.Floor(3f * position.Y / screenHeight);
        return column > 2 || row > 2 ? '\0' : (char)('1' + column + (3 * row));
    }

    /// <summary>Keeps the remembered taps as long as the code; an empty code becomes nine spaces, which no tap can spell.</summary>
    private void SyncPassword()
    {
        var wanted = string.IsNullOrEmpty(password) ? "         " : password;
        if (wanted == effectivePassword)
        {
            return;
        }

        effectivePassword = wanted;
        word = new string(' ', wanted.Length);
    }
}
