/*
 * Holds a tree of recipes from which Produce makes the actual field values for a new instance. The
 * static creators choose the kind and fill only what that kind needs; containers and nested data
 * hold further values, and Shifted and Produce recurse through them. Reference values begin with
 * index 0 and are completed by the parser, which must happen before either method reads them.
 * HasReferences, fixed at creation, tells whether a value depends on object positions.
 */
using System.Collections;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Templates;

/// <summary>
/// A configured value as a template holds it. Constants are boxed once at load time, so
/// assigning them allocates nothing; containers and nested data are built anew per instance so
/// instances never share mutable state; references name an object of the template by index.
/// </summary>
internal sealed class TemplateValue
{
    private TemplateValue(TemplateValueKind kind)
    {
        Kind = kind;
    }

    public TemplateValueKind Kind { get; }
    public object? Constant { get; private init; }
    public int ObjectIndex { get; set; }

    /// <summary>Position of the component among its object's components.</summary>
    public int ComponentOrdinal { get; set; }
    /// <summary>
    /// For a List value this is the list type itself, not the type of its elements.
    /// </summary>
    public Type? ElementType { get; private init; }
    public TemplateValue[] Items { get; private init; } = [];
    public TypePlan? Nested { get; private init; }
    public TemplateAssignment[] Assignments { get; private init; } = [];

    public bool HasReferences { get; private init; }

    /// <summary>
    /// Set only for arrays of value types or strings; when present, Produce clones it and does not
    /// visit Items.
    /// </summary>
    private System.Array? Prototype { get; init; }

    public static TemplateValue Const(object? value) => new(TemplateValueKind.Constant) { Constant = value };

    /// <summary>
    /// HasReferences is true from the start, so containers built around a still unresolved
    /// reference already count it.
    /// </summary>
    public static TemplateValue Reference(TemplateValueKind kind) => new(kind) { HasReferences = true };

    public static TemplateValue Array(Type elementType, TemplateValue[] items)
    {
        var value = new TemplateValue(TemplateValueKind.Array) { ElementType = elementType, Items = items, HasReferences = AnyReferences(items) };
        // Clone is shallow, which is enough for numbers and strings; elements of other classes
        // have to be produced one by one for each instance.
        if (elementType.IsValueType || elementType == typeof(string))
        {
            // Plain elements: every instance gets a clone of one prototype, with no boxing per element.
            return new TemplateValue(TemplateValueKind.Array) { ElementType = elementType, Items = items, Prototype = (System.Array)value.Produce([])! };
        }

        return value;
    }

    public static TemplateValue List(Type listType, TemplateValue[] items) => new(TemplateValueKind.List) { ElementType = listType, Items = items, HasReferences = AnyReferences(items) };

    public static TemplateValue NestedData(TypePlan plan, TemplateAssignment[] assignments)
    {
        var any = false;
        foreach (var a in assignments)
        {
            // One reference at any depth marks the whole value, since each inner value has already
            // worked out its own flag.
            any |= a.Value.HasReferences;
        }

        return new TemplateValue(TemplateValueKind.Nested) { Nested = plan, Assignments = assignments, HasReferences = any };
    }

    /// <summary>A copy whose object indices are moved by <paramref name="offset"/> (a nested template embedded in another).</summary>
    public TemplateValue Shifted(int offset)
    {
        // With no index inside there is nothing to move, so both templates can use the same value.
        if (!HasReferences)
        {
            return this;
        }

        switch (Kind)
        {
            case TemplateValueKind.ObjectReference:
            case TemplateValueKind.TransformReference:
            case TemplateValueKind.ComponentReference:
                // Index 1 with offset 5 becomes 6; the ordinal stays, as it counts within the
                // object and not within the list.
                return new TemplateValue(Kind) { HasReferences = true, ObjectIndex = ObjectIndex + offset, ComponentOrdinal = ComponentOrdinal };
            case TemplateValueKind.Nested:
            {
                var assignments = new TemplateAssignment[Assignments.Length];
                for (var i = 0; i < assignments.Length; i++)
                {
                    assignments[i] = new TemplateAssignment(Assignments[i].Member, Assignments[i].Value.Shifted(offset));
                }

                return new TemplateValue(Kind) { Nested = Nested, Assignments = assignments, HasReferences = true };
            }

            // Only arrays and lists that contain references get here; constants have left through
            // the check above.
            default:
            {
                var items = new TemplateValue[Items.Length];
                for (var i = 0; i < items.Length; i++)
                {
                    items[i] = Items[i].Shifted(offset);
                }

                return new TemplateValue(Kind) { ElementType = ElementType, Items = items, HasReferences = true };
            }
        }
    }

    /// <summary>The value for one instance, whose objects are <paramref name="objects"/>.</summary>
    public object? Produce(GameObject[] objects)
    {
        switch (Kind)
        {
            case TemplateValueKind.Constant:
                return Constant;
            case TemplateValueKind.ObjectReference:
                return objects[ObjectIndex];
            case TemplateValueKind.TransformReference:
                return objects[ObjectIndex].Transform;
            case TemplateValueKind.ComponentReference:
                // Relies on the instance's component list having the template's order, with
                // nothing inserted ahead.
                return objects[ObjectIndex].Components[ComponentOrdinal];
            case TemplateValueKind.Array when Prototype is not null:
                return Prototype.Clone();
            case TemplateValueKind.Array:
            {
                var array = System.Array.CreateInstance(ElementType!, Items.Length);
                for (var i = 0; i < Items.Length; i++)
                {
                    array.SetValue(Items[i].Produce(objects), i);
                }

                return array;
            }

            case TemplateValueKind.List:
            {
                // ElementType is the list type here. The count goes to its constructor, which for
                // a List is the capacity, so the list starts empty and Add fills it.
                var list = (IList)Activator.CreateInstance(ElementType!, Items.Length)!;
                for (var i = 0; i < Items.Length; i++)
                {
                    list.Add(Items[i].Produce(objects));
                }

                return list;
            }

            default:
            {
                // ReadNested has already refused types without a factory. Members the template
                // does not mention keep what the factory gave them.
                var instance = Nested!.Factory!();
                for (var i = 0; i < Assignments.Length; i++)
                {
                    Assignments[i].Member.Set(instance, Assignments[i].Value.Produce(objects));
                }

                return instance;
            }
        }
    }

    private static bool AnyReferences(TemplateValue[] items)
    {
        foreach (var item in items)
        {
            if (item.HasReferences)
            {
                return true;
            }
        }

        return false;
    }
}
