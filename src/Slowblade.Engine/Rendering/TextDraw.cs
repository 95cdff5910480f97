/*
 * Carries one world text to be drawn, with its matrix and layer.
 */
using System.Numerics;

namespace Slowblade.Engine.Rendering;

public struct TextDraw
{
    public WorldText Text { get; set; }
    public Matrix4x4 World { get; set; }
    public int Layer { get; set; }
}
