/*
 * Carries configured values from a source component into its copy. CopyMembers walks a type's plan
 * and chooses by CopyKind between a direct copy, a remapped reference and CopyValue, which
 * recurses through arrays, lists and nested data. They share the context's Map from source to
 * copy, which must already hold the copied hierarchy's objects, transforms and components, or
 * references between them would keep pointing at the source.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Templates;

internal sealed partial class Instantiator
{
    private static readonly ConcurrentDictionary<Type, Func<object, object>> listCloners = new();

    private static void CopyMembers(TypePlan plan, object from, object to, CopyContext context)
    {
        var members = plan.Members;
        for (var i = 0; i < members.Length; i++)
        {
            var member = members[i];
            switch (member.Kind)
            {
                case CopyKind.Plain:
                    member.CopyPlain(to, from);
                    break;
                case CopyKind.EngineReference:
                    member.Set(to, Remap(member.Get(from), context));
                    break;
                // Container and Dynamic both land here, because CopyValue decides by the value's
                // runtime type.
                default:
                    member.Set(to, CopyValue(member.Get(from), context));
                    break;
            }
        }
    }

    /// <summary>Inside the copied hierarchy: the copy; outside (or destroyed): kept as it is.</summary>
    private static object? Remap(object? value, CopyContext context)
        => value is not null && context.Map.TryGetValue(value, out var copy) ? copy : value;

    private static object? CopyValue(object? value, CopyContext context)
    {
        // A boxed value type is returned as it is, so references inside a struct are not remapped.
        if (value is null || value is string || value.GetType().IsValueType)
        {
            return value;
        }

        var type = value.GetType();
        if (ValueRules.IsEngineReference(type))
        {
            return Remap(value, context);
        }

        if (value is Array array)
        {
            var element = type.GetElementType()!;
            // A shallow clone is enough only when no element needs its own copy. The element type
            // must be sealed, since an unsealed one could hold a subclass that is not shared.
            if (element.IsValueType || element == typeof(string) || (element.IsSealed && ValueRules.IsShared(element)))
            {
                return array.Clone();
            }

            var copy = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), context), i);
            }

            return copy;
        }

        if (ValueRules.IsListType(type))
        {
            var element = type.GetGenericArguments()[0];
            // The cloner makes a shallow list, whose elements are then replaced in place if they
            // need copying.
            var clone = listCloners.GetOrAdd(type, CompileListCloner)(value);
            if (!(element.IsValueType || element == typeof(string) || (element.IsSealed && ValueRules.IsShared(element))))
            {
                var list = (IList)clone;
                for (var i = 0; i < list.Count; i++)
                {
                    list[i] = CopyValue(list[i], context);
                }
            }

            return clone;
        }

        if (ValueRules.IsShared(type))
        {
            return value;
        }

        // Nested data: one copy per source instance, so shared parts and cycles stay shared in the copy.
        if (context.Map.TryGetValue(value, out var existing))
        {
            return existing;
        }

        var plan = TypePlan.Of(type);
        var nested = plan.Factory!();
        // Must be recorded before the members are copied: if A refers to B and B back to A, the
        // inner visit to A finds this entry instead of recursing forever.
        context.Map[value] = nested;
        CopyMembers(plan, value, nested, context);
        return nested;
    }

    /// <summary>
    /// Compiles a call to the list's constructor that takes an IEnumerable, once cached per list
    /// type.
    /// </summary>
    private static Func<object, object> CompileListCloner(Type listType)
    {
        var element = listType.GetGenericArguments()[0];
        var enumerable = typeof(IEnumerable<>).MakeGenericType(element);
        var source = Expression.Parameter(typeof(object), "source");
        var body = Expression.New(listType.GetConstructor([enumerable])!, Expression.Convert(source, enumerable));
        return Expression.Lambda<Func<object, object>>(Expression.Convert(body, typeof(object)), source).Compile();
    }

    private sealed class CopyContext
    {
        /// <summary>
        /// Keys compare by identity, so two equal but distinct sources get separate copies.
        /// </summary>
        public Dictionary<object, object> Map { get; } = new(ReferenceEqualityComparer.Instance);
        public List<(Component Source, Component Copy)> Pairs { get; } = new();
        public GameObject? Root { get; set; }

        public void Clear()
        {
            Map.Clear();
            Pairs.Clear();
            Root = null;
        }
    }
}
