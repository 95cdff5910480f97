using System.Linq.Expressions;
using System.Reflection;

namespace Slowblade.Engine.Templates;

/// <summary>
/// One configured field or property of a type, with setters compiled once (templates are
/// instantiated often; reflection per write would dominate).
/// </summary>
internal sealed class ConfiguredMember
{
    private ConfiguredMember(string name, Type type, Action<object, object?> set, Func<object, object?> get, Action<object, object> copy)
    {
        Name = name;
        Type = type;
        Set = set;
        Get = get;
        CopyPlain = copy;
        Kind = ValueRules.CopyKindOf(type);
    }

    public string Name { get; }
    public Type Type { get; }
    public CopyKind Kind { get; }

    /// <summary>Assigns a value of <see cref="Type"/> (boxed when a value type; unboxing allocates nothing).</summary>
    public Action<object, object?> Set { get; }

    public Func<object, object?> Get { get; }

    /// <summary>destination.member = source.member, typed: no boxing for value types.</summary>
    public Action<object, object> CopyPlain { get; }

    public static ConfiguredMember ForField(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        if (owner.IsValueType)
        {
            // Writes into a boxed struct need reflection; nested structs are rare and built at load time.
            return new ConfiguredMember(field.Name, field.FieldType, field.SetValue, field.GetValue, (d, s) => field.SetValue(d, field.GetValue(s)));
        }

        return Compile(field, field.FieldType);
    }

    public static ConfiguredMember ForProperty(PropertyInfo property)
    {
        var owner = property.DeclaringType!;
        if (owner.IsValueType)
        {
            return new ConfiguredMember(property.Name, property.PropertyType, property.SetValue, property.GetValue, (d, s) => property.SetValue(d, property.GetValue(s)));
        }

        return Compile(property, property.PropertyType);
    }

    private static ConfiguredMember Compile(MemberInfo member, Type type)
    {
        var owner = member.DeclaringType!;
        var target = Expression.Parameter(typeof(object), "target");
        var source = Expression.Parameter(typeof(object), "source");
        var value = Expression.Parameter(typeof(object), "value");
        var typedTarget = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
        var set = Expression.Lambda<Action<object, object?>>(Expression.Assign(typedTarget, Expression.Convert(value, type)), target, value).Compile();
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(typedTarget, typeof(object)), target).Compile();
        var copy = Expression.Lambda<Action<object, object>>(Expression.Assign(typedTarget, Expression.MakeMemberAccess(Expression.Convert(source, owner), member)), target, source).Compile();
        return new ConfiguredMember(member.Name, type, set, get, copy);
    }
}
