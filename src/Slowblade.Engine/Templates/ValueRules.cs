using System.Collections.Concurrent;
using System.Numerics;
using Slowblade.Engine.Assets;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Templates;

/// <summary>
/// What a configured value is, for templates and for copies. Scene objects, transforms and
/// components are references (remapped inside a copy). Assets (any type an <see cref="AssetStore"/>
/// has a loader for, templates, texts, textures, sprites) and immutable data are shared. Arrays,
/// <see cref="List{T}"/> and other classes with a parameterless constructor are nested data, copied
/// deeply. Delegates and framework collections other than lists are never configured.
/// </summary>
internal static class ValueRules
{
    private static readonly ConcurrentDictionary<Type, bool> assetTypes = new();
    private static readonly ConcurrentDictionary<Type, bool> immutableTypes = new();

    static ValueRules()
    {
        MarkAsset(typeof(Template));
        MarkAsset(typeof(TextAsset));
        MarkAsset(typeof(Texture));
        MarkAsset(typeof(Sprite));
    }

    /// <summary>Type metadata, not game state: a type that has a loader anywhere is an asset everywhere.</summary>
    public static void MarkAsset(Type type) => assetTypes[type] = true;

    public static bool IsEngineReference(Type type)
        => typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform);

    public static bool IsListType(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    public static Type? ElementType(Type type) => type.IsArray ? type.GetElementType() : IsListType(type) ? type.GetGenericArguments()[0] : null;

    public static bool IsConfigurableType(Type type)
    {
        if (type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object))
        {
            return false;
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return IsConfigurableType(underlying);
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsConfigurableType(type.GetElementType()!);
        }

        if (IsListType(type))
        {
            return IsConfigurableType(type.GetGenericArguments()[0]);
        }

        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || IsEngineReference(type) || type.IsInterface)
        {
            return true;
        }

        // Framework types other than the maths structs carry runtime machinery (sets, tasks, streams).
        var ns = type.Namespace ?? "";
        var framework = ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
        return !framework || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion);
    }

    public static CopyKind CopyKindOf(Type type)
    {
        if (type.IsValueType || type == typeof(string))
        {
            return CopyKind.Plain;
        }

        if (IsEngineReference(type))
        {
            return CopyKind.EngineReference;
        }

        if (type.IsArray || IsListType(type))
        {
            return CopyKind.Container;
        }

        if (type.IsSealed && IsShared(type))
        {
            return CopyKind.Plain;
        }

        return CopyKind.Dynamic;
    }

    /// <summary>Values of this class type are shared between copies (assets, immutable records).</summary>
    public static bool IsShared(Type type)
    {
        if (IsEngineReference(type))
        {
            return false;
        }

        if (type == typeof(string) || IsAsset(type) || IsImmutable(type))
        {
            return true;
        }

        // The constructor is looked up directly: asking for the type's plan here would recurse for
        // a class that holds its own kind (a linked node).
        var constructible = !type.IsAbstract && type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null;
        return !IsConfigurableType(type) || !constructible;
    }

    public static bool IsAsset(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (assetTypes.ContainsKey(t))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Every instance field readonly (init-only records included): safe to share.</summary>
    private static bool IsImmutable(Type type) => immutableTypes.GetOrAdd(type, static t =>
    {
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly)
                {
                    return false;
                }
            }
        }

        return true;
    });
}
