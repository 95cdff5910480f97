using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Slowblade.Testing.Statics;

/// <summary>
/// Finds static state that a reset does not put back. Every writable static field of the given
/// types gets a planted value, then the reset runs, and a field still holding what was planted is
/// reported; a read-only static is reported when what it holds can be changed in place (a scratch
/// buffer, a cache) unless it is one of the allowed read-only fields. Constants,
/// compiler-generated caches and immutable read-only values pass. Plants into live statics: run it
/// where no other test runs at the same time.
/// </summary>
public static class StaticsAudit
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>One line per fault, "Type.field: why"; empty when every static is reset or immutable.</summary>
    public static List<string> Unreset(IEnumerable<Type> types, Action reset, IReadOnlyCollection<string>? allowedReadOnly = null)
    {
        var faults = new List<string>();
        var writable = new List<FieldInfo>();
        foreach (var type in types)
        {
            if (type.IsGenericTypeDefinition || IsCompilerGenerated(type))
            {
                continue;
            }

            foreach (var field in type.GetFields(Declared))
            {
                if (field.IsLiteral)
                {
                    continue;
                }

                var name = NameOf(field);
                if (!field.IsInitOnly)
                {
                    writable.Add(field);
                }
                else if (!IsImmutable(field.FieldType) && allowedReadOnly?.Contains(name) != true)
                {
                    faults.Add(name + ": read-only but its " + field.FieldType.Name + " can change in place");
                }
            }
        }

        reset();
        var baseline = new object?[writable.Count];
        var planted = new object?[writable.Count];
        var skipped = new bool[writable.Count];
        for (var i = 0; i < writable.Count; i++)
        {
            var field = writable[i];
            baseline[i] = field.GetValue(null);
            planted[i] = Plant(field.FieldType, baseline[i]);
            if (planted[i] is null && (baseline[i] is null || field.FieldType.IsValueType))
            {
                faults.Add(NameOf(field) + ": no value of " + field.FieldType.Name + " can be planted");
                skipped[i] = true;
                continue;
            }

            field.SetValue(null, planted[i]);
        }

        reset();
        for (var i = 0; i < writable.Count; i++)
        {
            if (skipped[i])
            {
                continue;
            }

            var value = writable[i].GetValue(null);
            var stillPlanted = writable[i].FieldType.IsValueType ? Equals(value, planted[i]) : ReferenceEquals(value, planted[i]);
            if (stillPlanted)
            {
                faults.Add(NameOf(writable[i]) + ": not reset");
                writable[i].SetValue(null, baseline[i]);
            }
        }

        return faults;
    }

    private static string NameOf(FieldInfo field) => field.DeclaringType!.FullName + "." + field.Name;

    private static bool IsCompilerGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || t.Name.StartsWith('<'))
            {
                return true;
            }
        }

        return false;
    }

    // Read-only is enough for values, strings and delegates; an array is a constant table only
    // when its elements are such values too (an array of hits or colliders is a scratch buffer).
    private static bool IsImmutable(Type type)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return element.IsArray ? IsImmutable(element) : IsPlainValue(element) || element == typeof(string);
        }

        return type.IsValueType || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type) || IsStateless(type);
    }

    // A sealed class without instance fields (a do-nothing stand-in) holds nothing to change.
    private static bool IsStateless(Type type)
        => type.IsSealed && type.IsClass && type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;

    private static bool IsPlainValue(Type type)
    {
        if (type.IsPrimitive || type.IsEnum)
        {
            return true;
        }

        if (!type.IsValueType)
        {
            return false;
        }

        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!IsPlainValue(field.FieldType))
            {
                return false;
            }
        }

        return true;
    }

    private static object? Plant(Type type, object? current)
    {
        switch (current)
        {
            case bool b:
                return !b;
            case int n:
                return n + 7;
            case long n:
                return n + 7;
            case float f:
                return f + 7f;
            case double d:
                return d + 7d;
            case Vector3 v:
                return v + new Vector3(7f);
            case string s:
                return s + "planted";
        }

        if (type.IsEnum)
        {
            return Enum.ToObject(type, Convert.ToInt64(current, System.Globalization.CultureInfo.InvariantCulture) + 1);
        }

        if (type.IsValueType)
        {
            return PlantFields(type, current);
        }

        if (current is not null)
        {
            return null;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = Array.ConvertAll(invoke.GetParameters(), p => Expression.Parameter(p.ParameterType));
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }

        return type.IsAbstract || type.IsInterface ? null : RuntimeHelpers.GetUninitializedObject(type);
    }

    // A struct of plain numbers (a colour, a vector) gets each of its number fields moved.
    private static object? PlantFields(Type type, object? current)
    {
        // A fresh box: the one read from the field is also the baseline kept for comparison.
        var boxed = Activator.CreateInstance(type)!;
        var changed = false;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = current is null ? field.GetValue(boxed) : field.GetValue(current);
            field.SetValue(boxed, value);
            var planted = value switch
            {
                float f => (object)(f + 7f),
                double d => d + 7d,
                int n => n + 7,
                long n => n + 7,
                bool b => !b,
                _ => null,
            };
            if (planted is not null)
            {
                field.SetValue(boxed, planted);
                changed = true;
            }
        }

        return changed ? boxed : null;
    }
}
