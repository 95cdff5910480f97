using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.UI;

/// <summary>
/// Draws the text on the same object again behind itself in <see cref="EffectColor"/>, offset by
/// ±<see cref="EffectDistance"/> canvas units in each direction, so letters get an edge.
/// </summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
}
