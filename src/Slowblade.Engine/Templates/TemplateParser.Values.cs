/*
 * Converts JSON nodes into the values that fields of components and nested data objects will
 * receive. ReadValue picks a route from the declared type, and is called again for array elements
 * and members of nested data. Scalars, assets and structs without references end up as constants;
 * references are returned unfilled and queued in pending, and Resolve gives them their indices
 * once the object list is complete. The small Read methods check kind and range, and report faults
 * through Fail with the node's line and the field path.
 */
using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Templates;

internal sealed partial class TemplateParser
{
    /// <summary>
    /// The order of the tests decides the outcome: null first, then scene references, containers,
    /// scalars, asset paths, and last inline data. An interface type takes the reference route
    /// before the list test is reached.
    /// </summary>
    private TemplateValue ReadValue(JsonTree node, Type type, string field)
    {
        // An int? field accepts null and becomes a null constant, while a plain int fails; past
        // this check only the underlying type matters.
        var underlying = Nullable.GetUnderlyingType(type);
        if (node.Kind == JsonTreeKind.Null)
        {
            if (type.IsValueType && underlying is null)
            {
                throw Fail(node.Line, field, "null is not a " + type.Name);
            }

            return TemplateValue.Const(null);
        }

        type = underlying ?? type;
        if (ValueRules.IsEngineReference(type) || type.IsInterface)
        {
            return ReadReference(node, type, field);
        }

        if (type.IsArray || ValueRules.IsListType(type))
        {
            if (node.Kind != JsonTreeKind.Array)
            {
                throw Fail(node.Line, field, "expected an array, got " + node.KindName);
            }

            var elementType = ValueRules.ElementType(type)!;
            var items = new TemplateValue[node.Items.Count];
            for (var i = 0; i < items.Length; i++)
            {
                // The index joins the field path, so a fault in the third element is reported
                // under a name like points[2].
                items[i] = ReadValue(node.Items[i], elementType, field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            }

            return type.IsArray ? TemplateValue.Array(elementType, items) : TemplateValue.List(type, items);
        }

        if (IsScalar(type))
        {
            return TemplateValue.Const(ReadConstant(node, type, field));
        }

        // For a class type, both "path" and {"asset": "path"} name an asset; any other object is
        // read as inline data.
        if (!type.IsValueType && (node.Kind == JsonTreeKind.String || (node.Kind == JsonTreeKind.Object && node.Get("asset") is not null)))
        {
            return LoadAsset(node.Kind == JsonTreeKind.String ? node : node.Get("asset")!, type, field);
        }

        return ReadNested(node, type, field);
    }

    /// <summary>
    /// Each type accepted here goes on to ReadConstant, so a type added to this test needs a branch
    /// there. Primitives such as char pass here and are refused there.
    /// </summary>
    private static bool IsScalar(Type type)
        => type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(Vector2) || type == typeof(Vector3)
           || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color);

    private TemplateValue ReadNested(JsonTree node, Type type, string field)
    {
        if (node.Kind != JsonTreeKind.Object)
        {
            throw Fail(node.Line, field, "expected " + (type.IsValueType ? "an object" : "an object or an asset path") + " for " + type.Name + ", got " + node.KindName);
        }

        // Checked ahead of the member lookup, so the message explains the mistake instead of
        // treating "ref" as a field name.
        if (node.Get("ref") is not null)
        {
            throw Fail(node.Line, field, type.Name + " is not a scene object or component; it cannot be a reference");
        }

        var plan = TypePlan.Of(type);
        // Without a factory Produce could not create the instance later, so the fault is raised
        // now, while the line is known.
        if (plan.Factory is null || !ValueRules.IsConfigurableType(type))
        {
            throw Fail(node.Line, field, type.Name + " cannot be built from a template");
        }

        var assignments = new List<TemplateAssignment>();
        foreach (var (key, value) in node.Members)
        {
            var member = plan.Find(key) ?? throw Fail(value.Line, field + "." + key, "unknown field \"" + key + "\" on " + type.Name);
            assignments.Add(new TemplateAssignment(member, ReadValue(value, member.Type, field + "." + key)));
        }

        var nested = TemplateValue.NestedData(plan, assignments.ToArray());
        // A struct without references needs no scene objects, so it is produced once, with an
        // empty array, and stored boxed. Class data stays a recipe so that each instance gets its
        // own object, and a struct with references must wait for an instance's objects.
        return type.IsValueType && !nested.HasReferences ? TemplateValue.Const(nested.Produce([])) : nested;
    }

    /// <summary>
    /// Checks the shape of the reference and queues the lookup, because the path may name an object
    /// that comes later in the file.
    /// </summary>
    private TemplateValue ReadReference(JsonTree node, Type type, string field)
    {
        var path = node.Kind == JsonTreeKind.Object ? node.Get("ref") : null;
        if (path is null)
        {
            throw Fail(node.Line, field, "expected a reference {\"ref\": \"Path/To/Object\"} for " + type.Name + ", got " + node.KindName);
        }

        string? component = null;
        foreach (var (key, member) in node.Members)
        {
            if (key == "component")
            {
                component = ReadString(member, field + ".component");
            }
            else if (key != "ref")
            {
                throw Fail(member.Line, field, "unknown member \"" + key + "\" in a reference");
            }
        }

        // Only a ComponentReference needs an ordinal as well as an object index; interface types
        // fall into that kind too.
        var kind = type == typeof(GameObject) ? TemplateValueKind.ObjectReference
            : type == typeof(Transform) ? TemplateValueKind.TransformReference
            : TemplateValueKind.ComponentReference;
        var value = TemplateValue.Reference(kind);
        // The queue and the caller share one value, so Resolve can fill it in even after it has
        // been placed inside an array or nested data.
        pending.Add(new PendingReference(value, ReadString(path, field + ".ref"), component, type, node.Line, field));
        return value;
    }

    /// <summary>
    /// Paths start below object 0, the root, whose own name is not part of them: "Arm/Hand" looks
    /// for Arm among the root's children, then for Hand under Arm. Must run after the walk, since
    /// it searches the names as they stand at that moment.
    /// </summary>
    private void Resolve(PendingReference r)
    {
        var target = FindObject(0, r.Path);
        if (target < 0)
        {
            throw Fail(r.Line, r.Field, "reference \"" + r.Path + "\" names no object of this template");
        }

        r.Value.ObjectIndex = target;
        if (r.Value.Kind != TemplateValueKind.ComponentReference)
        {
            return;
        }

        var wanted = r.Expected;
        if (r.Component is not null)
        {
            if (!store.ComponentTypes.TryResolve(r.Component, out var named, out var problem))
            {
                throw Fail(r.Line, r.Field + ".component", problem);
            }

            // A "component" entry can only narrow the field's declared type; otherwise the
            // component found could not be assigned to the member.
            if (!r.Expected.IsAssignableFrom(named))
            {
                throw Fail(r.Line, r.Field, "a " + named!.Name + " is not a " + r.Expected.Name);
            }

            wanted = named!;
        }

        var components = objects[target].Components;
        // The first match in component order wins: if the second and third components both fit,
        // the ordinal is 1.
        for (var i = 0; i < components.Count; i++)
        {
            if (wanted.IsAssignableFrom(components[i].Type.Type))
            {
                r.Value.ComponentOrdinal = i;
                return;
            }
        }

        throw Fail(r.Line, r.Field, "reference \"" + r.Path + "\" has no " + wanted.Name);
    }

    private TemplateValue LoadAsset(JsonTree pathNode, Type type, string field)
    {
        var path = ReadString(pathNode, field);
        // A template may name itself in a field while it is still being read. The shell is stored
        // as the constant and gets its objects when Load completes it.
        if (type == typeof(Template) && loader.TryGetLoading(path, out var shell))
        {
            return TemplateValue.Const(shell);
        }

        // Asked first so that a missing asset is reported with this file's line; a null from
        // TryLoad below then means that the load itself failed.
        if (!store.Exists(type, path))
        {
            throw Fail(pathNode.Line, field, "asset \"" + path + "\" (" + type.Name + ") not found");
        }

        var asset = store.TryLoad(type, path);
        // The message can stay empty because the flag makes TemplateLoader.Load skip its log
        // entry.
        return asset is null ? throw new TemplateException("", alreadyReported: true) : TemplateValue.Const(asset);
    }

    /// <summary>
    /// The result is boxed in exactly the requested type, since callers such as
    /// TryApplyObjectMember unbox it with a direct cast.
    /// </summary>
    private object? ReadConstant(JsonTree node, Type type, string field)
    {
        if (type == typeof(string))
        {
            return ReadString(node, field);
        }

        if (type == typeof(bool))
        {
            return ReadBool(node, field);
        }

        if (type.IsEnum)
        {
            return ReadEnum(node, type, field);
        }

        if (type == typeof(float))
        {
            return ReadFloat(node, field);
        }

        if (type == typeof(double))
        {
            return ReadNumber(node, field);
        }

        if (type == typeof(decimal))
        {
            var number = ReadNumber(node, field);
            // Decimal's largest value is about 7.92e28 and a cast beyond it throws
            // OverflowException. The bound sits just below, so the fault gets a line and a field
            // instead.
            return Math.Abs(number) < 7.9e28 ? (decimal)number : throw Fail(node.Line, field, number.ToString(CultureInfo.InvariantCulture) + " does not fit a Decimal");
        }

        // Only integer types are left here. The number passes through a long, and ChangeType
        // checks the target's range: 255 fits a byte, 256 overflows and becomes a located fault.
        if (type.IsPrimitive && type != typeof(char) && type != typeof(nint) && type != typeof(nuint))
        {
            var value = ReadInteger(node, field);
            try
            {
                return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail(node.Line, field, value.ToString(CultureInfo.InvariantCulture) + " does not fit a " + type.Name);
            }
        }

        if (type == typeof(Vector2))
        {
            var v = ReadFloats(node, field, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = ReadFloats(node, field, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = ReadFloats(node, field, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            // Three numbers are angles for MathX.Euler, four are x, y, z and w. The four are
            // normalized, so [0, 0, 0, 2] becomes the identity rotation.
            var v = ReadFloats(node, field, 3, 4);
            return v.Length == 3 ? MathX.Euler(new Vector3(v[0], v[1], v[2])) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }

        if (type == typeof(Color))
        {
            return ReadColor(node, field);
        }

        // Reached by char and the native integers, which IsScalar lets through as primitives.
        throw Fail(node.Line, field, type.Name + " cannot be written in a template");
    }

    private Color ReadColor(JsonTree node, string field)
    {
        switch (node.Kind)
        {
            case JsonTreeKind.Array:
            {
                var v = ReadFloats(node, field, 3, 4);
                // Alpha defaults to 1, so [1, 0.5, 0] is opaque.
                return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            }

            case JsonTreeKind.String:
                return Color.TryParseHex(node.Text, out var hex) ? hex : throw Fail(node.Line, field, "\"" + node.Text + "\" is not a colour (#RRGGBB or #RRGGBBAA)");
            case JsonTreeKind.Object:
            {
                var hexNode = node.Get("hex") ?? throw Fail(node.Line, field, "a colour object needs \"hex\"");
                // The recursion lets "hex" hold any form this method accepts. It is read before
                // the loop, so "intensity" works on the finished colour whichever member comes
                // first.
                var color = ReadColor(hexNode, field);
                foreach (var (key, value) in node.Members)
                {
                    if (key == "intensity")
                    {
                        color = color.Intensified(ReadFloat(value, field + ".intensity"));
                    }
                    else if (key != "hex")
                    {
                        throw Fail(value.Line, field, "unknown member \"" + key + "\" in a colour");
                    }
                }

                return color;
            }

            default:
                throw Fail(node.Line, field, "expected a colour ([r, g, b, a], \"#RRGGBB\" or {\"hex\", \"intensity\"}), got " + node.KindName);
        }
    }

    private float[] ReadFloats(JsonTree node, string field, int min, int max)
    {
        if (node.Kind != JsonTreeKind.Array || node.Items.Count < min || node.Items.Count > max)
        {
            // With two different bounds the text reads "3 or 4", which is right only while max is
            // min + 1.
            var count = min == max ? min.ToString(CultureInfo.InvariantCulture) : min.ToString(CultureInfo.InvariantCulture) + " or " + max.ToString(CultureInfo.InvariantCulture);
            var got = node.Kind == JsonTreeKind.Array ? node.Items.Count.ToString(CultureInfo.InvariantCulture) + " values" : node.KindName;
            throw Fail(node.Line, field, "expected an array of " + count + " numbers, got " + got);
        }

        var result = new float[node.Items.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ReadFloat(node.Items[i], field);
        }

        return result;
    }

    private object ReadEnum(JsonTree node, Type type, string field)
    {
        var text = ReadString(node, field);
        // Each name must match exactly, case included. A number such as "1" is refused because
        // IsDefined compares a string with names only, and a trailing comma fails because the
        // empty part is kept.
        foreach (var part in text.Split([',', '|'], StringSplitOptions.TrimEntries))
        {
            if (!Enum.IsDefined(type, part))
            {
                throw Fail(node.Line, field, "\"" + part + "\" is not a " + type.Name + " (" + string.Join(", ", Enum.GetNames(type)) + ")");
            }
        }

        // Enum.Parse separates names by commas only, so "A | B" is rewritten to "A , B"; it then
        // trims the spaces and combines the values.
        return Enum.Parse(type, text.Replace('|', ','), ignoreCase: false);
    }

    /// <summary>
    /// ReadFloat and the decimal branch build on this check, so their range tests never meet NaN or
    /// infinity.
    /// </summary>
    private double ReadNumber(JsonTree node, string field)
        => node.Kind != JsonTreeKind.Number ? throw Fail(node.Line, field, "expected a number, got " + node.KindName)
            : double.IsFinite(node.Number) ? node.Number
            : throw Fail(node.Line, field, "the number is not finite");

    /// <summary>
    /// The range is tested on the double, because casting 1e39 to float would silently give
    /// infinity.
    /// </summary>
    private float ReadFloat(JsonTree node, string field)
    {
        var value = ReadNumber(node, field);
        return Math.Abs(value) <= float.MaxValue
            ? (float)value
            : throw Fail(node.Line, field, value.ToString(CultureInfo.InvariantCulture) + " does not fit a Single");
    }

    /// <summary>Positions and scales of scene objects: beyond this the physics world cannot hold them.</summary>
    private const float MaximumSceneExtent = 1e6f;

    /// <summary>
    /// Each axis is tested on its own and the limit itself passes. Vector3 fields of components do
    /// not come through here, so they are held only to the range of a float.
    /// </summary>
    private Vector3 CheckSceneExtent(Vector3 value, JsonTree node, string field)
        => MathF.Abs(value.X) <= MaximumSceneExtent && MathF.Abs(value.Y) <= MaximumSceneExtent && MathF.Abs(value.Z) <= MaximumSceneExtent
            ? value
            : throw Fail(node.Line, field, "out of range: each component lies within ±" + MaximumSceneExtent.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A number the tree does not mark as an integer is refused rather than rounded.
    /// </summary>
    private long ReadInteger(JsonTree node, string field)
        => node.Kind == JsonTreeKind.Number && node.IsInteger ? node.Integer : throw Fail(node.Line, field, "expected an integer, got " + (node.Kind == JsonTreeKind.Number ? node.Number.ToString(CultureInfo.InvariantCulture) : node.KindName));

    /// <summary>
    /// Nothing is converted: 0, 1 and "true" are faults.
    /// </summary>
    private bool ReadBool(JsonTree node, string field)
        => node.Kind switch
        {
            JsonTreeKind.True => true,
            JsonTreeKind.False => false,
            _ => throw Fail(node.Line, field, "expected true or false, got " + node.KindName),
        };

    private string ReadString(JsonTree node, string field)
        => node.Kind == JsonTreeKind.String ? node.Text : throw Fail(node.Line, field, "expected a string, got " + node.KindName);
}
