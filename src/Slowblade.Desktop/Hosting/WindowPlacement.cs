using System.Globalization;

namespace Slowblade.Desktop.Hosting;

/// <summary>Where the window was and how big, kept in the stored settings between runs as "x y width height fullscreen".</summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string SettingsKey = "Slowblade.Desktop.Window";

    public string ToSettingsText()
        => string.Join(' ', X.ToString(CultureInfo.InvariantCulture), Y.ToString(CultureInfo.InvariantCulture), Width.ToString(CultureInfo.InvariantCulture), Height.ToString(CultureInfo.InvariantCulture), Fullscreen ? "1" : "0");

    /// <summary>The stored text read back; false for anything else (a hand-edited or damaged value is ignored, not trusted).</summary>
    public static bool TryParse(string? text, out WindowPlacement placement)
    {
        placement = default;
        var parts = text?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts is not { Length: 5 }
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var height)
            || width <= 0 || height <= 0 || (parts[4] != "0" && parts[4] != "1"))
        {
            return false;
        }

        placement = new WindowPlacement(x, y, width, height, parts[4] == "1");
        return true;
    }
}
