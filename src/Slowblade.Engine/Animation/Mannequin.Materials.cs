using Slowblade.Engine.Rendering;
using Color = Slowblade.Engine.Mathematics.Color;

namespace Slowblade.Engine.Animation;

public sealed partial class Mannequin
{
    private readonly List<Material> materials = new(4);

    /// <summary>The figure's own material of a colour (one per colour); destroyed with the figure.</summary>
    internal Material MaterialFor(Shader shader, Color color)
    {
        for (var i = 0; i < materials.Count; i++)
        {
            if (materials[i].Color == color)
            {
                return materials[i];
            }
        }

        var material = new Material(shader, "Mannequin") { Color = color };
        materials.Add(material);
        return material;
    }

    protected internal override void OnDestroy()
    {
        for (var i = 0; i < materials.Count; i++)
        {
            materials[i].Destroy();
        }

        materials.Clear();
    }
}
