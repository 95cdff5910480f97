using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Templates;

/// <summary>
/// The configured members of a type (base classes first, then declaration order) and a compiled
/// factory. Built once per type per process and shared by every engine: it describes code, not
/// game state.
/// </summary>
internal sealed class TypePlan
{
    private static readonly ConcurrentDictionary<Type, TypePlan> plans = new();
    private readonly Dictionary<string, ConfiguredMember> byName = new(StringComparer.Ordinal);

    private TypePlan(Type type)
    {
        Type = type;
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var members = new List<ConfiguredMember>();
        foreach (var t in chain)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (IsConfigured(field))
                {
                    var member = ConfiguredMember.ForField(field);
                    members.Add(member);
                    byName[member.Name] = member;
                }
            }

            foreach (var property in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (property.IsDefined(typeof(ConfiguredAttribute), true) && property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0)
                {
                    var member = ConfiguredMember.ForProperty(property);
                    members.Add(member);
                    byName[member.Name] = member;
                }
            }
        }

        Members = members.ToArray();
        var ctor = type.IsValueType ? null : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (type.IsValueType)
        {
            Factory = () => Activator.CreateInstance(type)!;
        }
        else if (ctor is not null && !type.IsAbstract)
        {
            constructor = ctor;
            Factory = Create;
        }
    }

    private readonly ConstructorInfo? constructor;
    private Func<object>? compiledFactory;
    private int constructions;

    public Type Type { get; }

    public ConfiguredMember[] Members { get; }

    /// <summary>Null when the type cannot be built without arguments (abstract, or no parameterless constructor).</summary>
    public Func<object>? Factory { get; }

    // Like the members' accessors, the constructor is compiled only once the type is built often:
    // most types are made a handful of times while the first level loads.
    private object Create()
    {
        if (compiledFactory is not null)
        {
            return compiledFactory();
        }

        if (++constructions >= ConfiguredMember.UsesBeforeCompiling)
        {
            compiledFactory = Expression.Lambda<Func<object>>(Expression.New(constructor!)).Compile();
            return compiledFactory();
        }

        return constructor!.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    public static TypePlan Of(Type type) => plans.GetOrAdd(type, static t => new TypePlan(t));

    public ConfiguredMember? Find(string name) => byName.GetValueOrDefault(name);

    private static bool IsConfigured(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
        {
            return false;
        }

        var marked = field.IsDefined(typeof(ConfiguredAttribute), true);
        var configured = marked || (field.IsPublic && !field.IsDefined(typeof(NonSerializedAttribute), false));
        return configured && (marked || ValueRules.IsConfigurableType(field.FieldType));
    }
}
