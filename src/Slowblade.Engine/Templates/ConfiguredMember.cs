using System.Linq.Expressions;
using System.Reflection;

namespace Slowblade.Engine.Templates;

/// <summary>
/// One configured field or property of a type. Writes start through reflection and switch to a
/// compiled accessor once the member has been used a few times: templates are instantiated often,
/// so reflection per write would dominate play, but compiling three expression trees for every
/// member of every type up front was the largest single cost of the game's cold start (most
/// members are never written by any template).
/// </summary>
internal sealed class ConfiguredMember
{
    // Uses through reflection before the accessor is compiled; enough that members touched only
    // while the first level loads never pay for a compile.
    internal const int UsesBeforeCompiling = 8;

    private readonly MemberInfo member;
    private readonly bool compilable;
    private Action<object, object?>? set;
    private Func<object, object?>? get;
    private Action<object, object>? copy;
    private int setUses;
    private int getUses;
    private int copyUses;

    private ConfiguredMember(MemberInfo member, Type type)
    {
        this.member = member;
        Name = member.Name;
        Type = type;
        Kind = ValueRules.CopyKindOf(type);

        // Writes into a boxed struct need reflection; nested structs are rare and built at load time.
        compilable = !member.DeclaringType!.IsValueType;
    }

    public string Name { get; }
    public Type Type { get; }
    public CopyKind Kind { get; }

    /// <summary>Whether all three accessors have been compiled (for tests).</summary>
    internal bool IsCompiled => set is not null && get is not null && copy is not null;

    public static ConfiguredMember ForField(FieldInfo field) => new(field, field.FieldType);

    public static ConfiguredMember ForProperty(PropertyInfo property) => new(property, property.PropertyType);

    /// <summary>Assigns a value of <see cref="Type"/> (boxed when a value type; unboxing allocates nothing).</summary>
    public void Set(object target, object? value)
    {
        if (set is not null)
        {
            set(target, value);
            return;
        }

        if (compilable && ++setUses >= UsesBeforeCompiling)
        {
            set = CompileSet();
            set(target, value);
            return;
        }

        SetByReflection(target, value);
    }

    public object? Get(object target)
    {
        if (get is not null)
        {
            return get(target);
        }

        if (compilable && ++getUses >= UsesBeforeCompiling)
        {
            get = CompileGet();
            return get(target);
        }

        return GetByReflection(target);
    }

    /// <summary>destination.member = source.member, typed once compiled: no boxing for value types.</summary>
    public void CopyPlain(object destination, object source)
    {
        if (copy is not null)
        {
            copy(destination, source);
            return;
        }

        if (compilable && ++copyUses >= UsesBeforeCompiling)
        {
            copy = CompileCopy();
            copy(destination, source);
            return;
        }

        SetByReflection(destination, GetByReflection(source));
    }

    private void SetByReflection(object target, object? value)
    {
        if (member is FieldInfo field)
        {
            field.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
    }

    private object? GetByReflection(object target)
        => member is FieldInfo field ? field.GetValue(target) : ((PropertyInfo)member).GetValue(target, BindingFlags.DoNotWrapExceptions, null, null, null);

    private MemberExpression Access(ParameterExpression instance)
        => Expression.MakeMemberAccess(Expression.Convert(instance, member.DeclaringType!), member);

    private Action<object, object?> CompileSet()
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(Access(target), Expression.Convert(value, Type)), target, value).Compile();
    }

    private Func<object, object?> CompileGet()
    {
        var target = Expression.Parameter(typeof(object), "target");
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(Access(target), typeof(object)), target).Compile();
    }

    private Action<object, object> CompileCopy()
    {
        var target = Expression.Parameter(typeof(object), "target");
        var source = Expression.Parameter(typeof(object), "source");
        return Expression.Lambda<Action<object, object>>(Expression.Assign(Access(target), Access(source)), target, source).Compile();
    }
}
