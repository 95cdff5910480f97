using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Text drawn in the world on its object's x–y plane (reading along +x, facing −z), one line
/// <see cref="fontSize"/> world units high, anchored at the object by <see cref="alignment"/>
/// horizontally and centred vertically.
/// </summary>
public sealed class WorldText : Renderer
{
    public string text = "";

    /// <summary>Font by resource path ("Fonts/BebasNeue-Regular"); null or missing uses the host's default font.</summary>
    public string? font;

    public float fontSize = 0.5f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.Center;

    public override Bounds Bounds => new(Transform.Position, new Vector3(fontSize * Math.Max(1, text.Length)));
}
