/*
 * Walks the JSON tree of one template and appends its objects, depth first, to a single list.
 * Parse starts ParseObject at the root; each object either adds a new entry or has Embed copy in
 * the objects of a nested template, and then has its members applied, children included. Positions
 * in the list serve as object identities, so entries are only ever appended. References wait in
 * pending until the walk ends, because until then names can change and objects can arrive. The
 * lists are not cleared, so a parser serves one Parse call.
 */
using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Assets;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Templates;

/// <summary>
/// Turns one template file into a flat object list: nested templates are expanded in place (their
/// overrides applied), references are resolved to object indices after the whole file is read, and
/// asset fields are loaded through the store. Any fault throws <see cref="TemplateException"/>
/// naming the file, the line and the field.
/// </summary>
internal sealed partial class TemplateParser
{
    private readonly AssetStore store;
    private readonly TemplateLoader loader;
    private readonly string file;
    /// <summary>
    /// Parent and ObjectIndex are positions in this list, so inserting or reordering entries would
    /// break both.
    /// </summary>
    private readonly List<TemplateObject> objects = new();
    /// <summary>
    /// Kept at the same length as objects, since ParseObject writes to it by object index.
    /// </summary>
    private readonly List<string> labels = new();
    private readonly List<PendingReference> pending = new();

    public TemplateParser(AssetStore store, TemplateLoader loader, string file)
    {
        this.store = store;
        this.loader = loader;
        this.file = file;
    }

    /// <summary>
    /// The root lands at index 0, either as a new entry or as the first object of an embedded
    /// template, and Resolve starts its searches there.
    /// </summary>
    public TemplateObject[] Parse(JsonTree root, string defaultName)
    {
        ParseObject(root, -1, defaultName, "");
        foreach (var reference in pending)
        {
            Resolve(reference);
        }

        return objects.ToArray();
    }

    /// <summary>
    /// "template" and "name" are looked up first, wherever they stand in the node, because the
    /// other members need the entry to exist and its name for their labels. The entry is added
    /// before its children are read, which keeps parents ahead of children.
    /// </summary>
    private void ParseObject(JsonTree node, int parent, string defaultName, string parentLabel)
    {
        Expect(node, JsonTreeKind.Object, parentLabel.Length == 0 ? "root" : parentLabel);
        int index;
        var nested = node.Get("template");
        if (nested is not null)
        {
            index = Embed(nested, parent, parentLabel);
        }
        else
        {
            index = objects.Count;
            objects.Add(new TemplateObject(defaultName, parent));
            labels.Add("");
        }

        // For a nested template this is the copied root, which keeps its own name unless "name"
        // replaces it; defaultName plays no part then.
        var obj = objects[index];
        var name = node.Get("name");
        if (name is not null)
        {
            obj.Name = ReadString(name, LabelFor(parentLabel, obj.Name) + ".name");
        }

        // The root is labelled by its own name, but its children get an empty parent label. Root
        // Tank, child Turret and grandchild Barrel give "Tank", "Turret" and "Turret/Barrel", the
        // last two in the form that reference paths use.
        var label = parent < 0 ? obj.Name : LabelFor(parentLabel, obj.Name);
        labels[index] = label;
        // Members take effect in the order they are listed, so an override finds only the objects
        // and components that exist by then.
        foreach (var (key, value) in node.Members)
        {
            switch (key)
            {
                case "template":
                case "name":
                    break;
                case "components":
                    Expect(value, JsonTreeKind.Array, label + ".components");
                    foreach (var item in value.Items)
                    {
                        // Added behind any components the nested template brought along, so
                        // ordinals already resolved inside it stay valid.
                        obj.Components.Add(ParseComponent(item, label));
                    }

                    break;
                case "children":
                    Expect(value, JsonTreeKind.Array, label + ".children");
                    foreach (var child in value.Items)
                    {
                        ParseObject(child, index, "GameObject", parent < 0 ? "" : label);
                    }

                    break;
                // Without "template" the guard fails, and "overrides" is reported as an unknown
                // member.
                case "overrides" when nested is not null:
                    Expect(value, JsonTreeKind.Array, label + ".overrides");
                    foreach (var item in value.Items)
                    {
                        ApplyOverride(item, index, label);
                    }

                    break;
                default:
                    if (!TryApplyObjectMember(obj, key, value, label))
                    {
                        throw Fail(value.Line, label, "unknown member \"" + key + "\"");
                    }

                    break;
            }
        }
    }

    private static string LabelFor(string parentLabel, string name) => parentLabel.Length == 0 ? name : parentLabel + "/" + name;

    /// <summary>
    /// Handles the members that plain objects and overrides have in common. False means the key is
    /// not one of them, and the caller reports it under its own label.
    /// </summary>
    private bool TryApplyObjectMember(TemplateObject obj, string key, JsonTree value, string label)
    {
        switch (key)
        {
            case "active":
                obj.Active = ReadBool(value, label + ".active");
                return true;
            case "tag":
                obj.Tag = ReadString(value, label + ".tag");
                return true;
            case "layer":
                var layer = ReadInteger(value, label + ".layer");
                // Tested as a long, before the cast to int could wrap a huge value into the range.
                if (layer is < 0 or > 31)
                {
                    throw Fail(value.Line, label + ".layer", "a layer is 0 to 31");
                }

                obj.Layer = (int)layer;
                return true;
            case "position":
                obj.Position = CheckSceneExtent((Vector3)ReadConstant(value, typeof(Vector3), label + ".position")!, value, label + ".position");
                return true;
            case "rotation":
                obj.Rotation = (Quaternion)ReadConstant(value, typeof(Quaternion), label + ".rotation")!;
                return true;
            case "scale":
                // A single number scales evenly: 2 becomes (2, 2, 2).
                obj.Scale = CheckSceneExtent(
                    value.Kind == JsonTreeKind.Number ? new Vector3(ReadFloat(value, label + ".scale")) : (Vector3)ReadConstant(value, typeof(Vector3), label + ".scale")!,
                    value,
                    label + ".scale");
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Copies a nested template's objects to the end of the list and returns the index of its root,
    /// which relies on the root being the first of nested.Objects.
    /// </summary>
    private int Embed(JsonTree pathNode, int parent, string parentLabel)
    {
        var path = ReadString(pathNode, LabelFor(parentLabel, "template"));
        // Refuses a template whose Load is still running. If one template nests a second, the
        // first is still registered while the same loader reads the second, so a cycle through
        // both is caught as well as direct self-nesting.
        if (loader.IsLoading(path))
        {
            throw Fail(pathNode.Line, LabelFor(parentLabel, "template"), "template \"" + path + "\" contains itself");
        }

        if (!store.Exists<Template>(path))
        {
            throw Fail(pathNode.Line, LabelFor(parentLabel, "template"), "template \"" + path + "\" not found");
        }

        // Existence was checked above, so a failure here is a fault within the nested template;
        // the flag keeps it from being logged twice.
        if (!store.TryLoad<Template>(path, out var nested) || nested is null)
        {
            throw new TemplateException("", alreadyReported: true);
        }

        if (!nested.IsComplete || nested.Objects.Length == 0)
        {
            throw Fail(pathNode.Line, LabelFor(parentLabel, "template"), "template \"" + path + "\" is made in code and cannot be nested");
        }

        var offset = objects.Count;
        foreach (var o in nested.Objects)
        {
            // With 5 objects already in the list, the nested root gets index 5 and the outer
            // parent, and a child whose parent was 0 gets parent 5. Shifted makes new objects, so
            // overriding a name or position here leaves the nested template's own object as it
            // was.
            objects.Add(o.Shifted(offset, o.Parent < 0 ? parent : o.Parent + offset));
            labels.Add("");
        }

        return offset;
    }

    private TemplateComponent ParseComponent(JsonTree node, string objectLabel)
    {
        Expect(node, JsonTreeKind.Object, objectLabel + ".components");
        // Fetched ahead of the loop because fields can only be checked against a known type,
        // whatever order the file lists them in.
        var typeNode = node.Get("type") ?? throw Fail(node.Line, objectLabel + ".components", "a component needs a \"type\"");
        var type = ResolveComponentType(typeNode, objectLabel + ".components.type");
        var plan = TypePlan.Of(type);
        if (plan.Factory is null)
        {
            throw Fail(typeNode.Line, objectLabel + ".components.type", type.Name + " has no parameterless constructor");
        }

        var component = new TemplateComponent(plan);
        var label = objectLabel + ": " + type.Name;
        foreach (var (key, value) in node.Members)
        {
            switch (key)
            {
                case "type":
                    break;
                case "enabled":
                    component.Enabled = ReadBool(value, label + ".enabled");
                    break;
                case "fields":
                    ParseFields(value, component, label);
                    break;
                default:
                    throw Fail(value.Line, label, "unknown member \"" + key + "\" (configured values go under \"fields\")");
            }
        }

        return component;
    }

    /// <summary>
    /// Serves both new components and overrides. Each key must match a member of the component's
    /// plan, and that member's type decides how the value is read.
    /// </summary>
    private void ParseFields(JsonTree node, TemplateComponent component, string label)
    {
        Expect(node, JsonTreeKind.Object, label + ".fields");
        foreach (var (key, value) in node.Members)
        {
            var member = component.Type.Find(key) ?? throw Fail(value.Line, label + "." + key, "unknown field \"" + key + "\" on " + component.Type.Type.Name);
            component.Assign(member, ReadValue(value, member.Type, label + "." + key));
        }
    }

    /// <summary>
    /// The path is relative to the nested root; without one, the override applies to that root
    /// itself.
    /// </summary>
    private void ApplyOverride(JsonTree node, int nestedRoot, string label)
    {
        Expect(node, JsonTreeKind.Object, label + ".overrides");
        var pathNode = node.Get("path");
        var path = pathNode is null ? "" : ReadString(pathNode, label + ".overrides.path");
        var target = FindObject(nestedRoot, path);
        if (target < 0)
        {
            throw Fail((pathNode ?? node).Line, label + ".overrides.path", "\"" + path + "\" names no object of the nested template");
        }

        var obj = objects[target];
        var targetLabel = path.Length == 0 ? label : label + "/" + path;
        TemplateComponent? component = null;
        var componentNode = node.Get("component");
        // The component is chosen before any member is applied, as "enabled" and "fields" may be
        // listed ahead of it. The first one assignable to the named type is taken, so a base type
        // matches a derived component.
        if (componentNode is not null)
        {
            var type = ResolveComponentType(componentNode, targetLabel + ".component");
            foreach (var c in obj.Components)
            {
                if (type.IsAssignableFrom(c.Type.Type))
                {
                    component = c;
                    break;
                }
            }

            if (component is null)
            {
                throw Fail(componentNode.Line, targetLabel + ".component", "\"" + targetLabel + "\" has no " + type.Name);
            }
        }

        foreach (var (key, value) in node.Members)
        {
            switch (key)
            {
                case "path":
                case "component":
                    break;
                case "name":
                    // Later overrides and the references written in this file must use the new
                    // name, since FindObject compares current names.
                    obj.Name = ReadString(value, targetLabel + ".name");
                    break;
                case "enabled" when component is not null:
                    component.Enabled = ReadBool(value, targetLabel + ".enabled");
                    break;
                case "fields" when component is not null:
                    ParseFields(value, component, targetLabel + ": " + component.Type.Type.Name);
                    break;
                // Reached only when no component was named; the guarded cases above take the rest.
                case "fields":
                case "enabled":
                    throw Fail(value.Line, targetLabel + "." + key, "an override of \"" + key + "\" needs a \"component\"");
                default:
                    if (!TryApplyObjectMember(obj, key, value, targetLabel))
                    {
                        throw Fail(value.Line, targetLabel, "unknown member \"" + key + "\"");
                    }

                    break;
            }
        }
    }

    private Type ResolveComponentType(JsonTree node, string label)
    {
        var name = ReadString(node, label);
        if (!store.ComponentTypes.TryResolve(name, out var type, out var problem))
        {
            throw Fail(node.Line, label, problem);
        }

        return type!;
    }

    /// <summary>Index of the object at a '/'-separated path of names below <paramref name="from"/>, or -1.</summary>
    private int FindObject(int from, string path)
    {
        // Both forms mean the starting object, so a reference to "." names the template's root.
        if (path.Length == 0 || path == ".")
        {
            return from;
        }

        var current = from;
        foreach (var segment in path.Split('/'))
        {
            var next = -1;
            // Children stand after their parent in the list, so the scan can begin just behind it.
            // The parent test admits direct children only, and among siblings of the same name the
            // first wins.
            for (var i = current + 1; i < objects.Count; i++)
            {
                if (objects[i].Parent == current && objects[i].Name == segment)
                {
                    next = i;
                    break;
                }
            }

            if (next < 0)
            {
                return -1;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// after ?? or in a conditional. Parts are joined by colons, as in "file:12: Lid.tag: expected
    /// a string, got ...".
    /// </summary>
    private TemplateException Fail(int line, string field, string message)
        => new(file + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + field + ": " + message);

    /// <summary>
    /// The wording knows two kinds, so pass only Object or Array.
    /// </summary>
    private void Expect(JsonTree node, JsonTreeKind kind, string field)
    {
        if (node.Kind != kind)
        {
            throw Fail(node.Line, field, "expected " + (kind == JsonTreeKind.Object ? "an object" : "an array") + ", got " + node.KindName);
        }
    }

    /// <summary>
    /// Line and Field are carried along for the error message, because Resolve runs without the
    /// JSON node.
    /// </summary>
    private sealed record PendingReference(TemplateValue Value, string Path, string? Component, Type Expected, int Line, string Field);
}
