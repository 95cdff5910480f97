using System.Numerics;

namespace Slowblade.Engine.Templates;

/// <summary>One object of a template's flattened hierarchy; parents always come before their children.</summary>
internal sealed class TemplateObject
{
    public TemplateObject(string name, int parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; set; }

    /// <summary>Index of the parent in the template's object list; -1 for the root.</summary>
    public int Parent { get; }
    public bool Active { get; set; } = true;
    public string? Tag { get; set; }
    public int Layer { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = new();

    public TemplateObject Shifted(int offset, int parent)
    {
        var copy = new TemplateObject(Name, parent) { Active = Active, Tag = Tag, Layer = Layer, Position = Position, Rotation = Rotation, Scale = Scale };
        foreach (var c in Components)
        {
            copy.Components.Add(c.Shifted(offset));
        }

        return copy;
    }
}
