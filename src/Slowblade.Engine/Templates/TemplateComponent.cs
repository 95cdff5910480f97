/*
 * Holds what an instantiation needs to create and configure one component, with at most one value
 * per member when filled through Assign.
 */
namespace Slowblade.Engine.Templates;

/// <summary>A component of a template object: its type, enabled flag and configured values.</summary>
internal sealed class TemplateComponent
{
    public TemplateComponent(TypePlan type)
    {
        Type = type;
    }

    public TypePlan Type { get; }
    public bool Enabled { get; set; } = true;
    public List<TemplateAssignment> Assignments { get; } = new();

    /// <summary>
    /// A later value for the same member replaces the earlier one in its place, so the order of
    /// assignments is kept.
    /// </summary>
    public void Assign(ConfiguredMember member, TemplateValue value)
    {
        for (var i = 0; i < Assignments.Count; i++)
        {
            if (Assignments[i].Member == member)
            {
                Assignments[i] = new TemplateAssignment(member, value);
                return;
            }
        }

        Assignments.Add(new TemplateAssignment(member, value));
    }

    /// <summary>
    /// Builds a separate assignment list, so assigning to the copy leaves this component unchanged;
    /// each value applies the offset itself.
    /// </summary>
    public TemplateComponent Shifted(int offset)
    {
        var copy = new TemplateComponent(Type) { Enabled = Enabled };
        foreach (var a in Assignments)
        {
            copy.Assignments.Add(new TemplateAssignment(a.Member, a.Value.Shifted(offset)));
        }

        return copy;
    }
}
