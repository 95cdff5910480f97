using System.Collections.Concurrent;
using System.Reflection;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Templates;

/// <summary>
/// Component types that templates may name, from registered assemblies: the engine's by default,
/// the game's registered by the host, a test's by the test. A name is the type's simple name
/// ("Knife"), its full name ("Slowblade.Game.Knives.Knife") or, for a nested type,
/// "Outer.Inner"; a simple name two registered types share is ambiguous and must be written in full.
/// </summary>
public sealed class ComponentTypes
{
    private static readonly ConcurrentDictionary<Assembly, Type[]> scanned = new();
    private static readonly List<Assembly> defaults = new();
    private static readonly Lock defaultsGate = new();
    private readonly List<Assembly> assemblies = new();
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    public ComponentTypes()
    {
        Register(typeof(Component).Assembly);
        Assembly[] extra;
        lock (defaultsGate)
        {
            extra = defaults.ToArray();
        }

        foreach (var assembly in extra)
        {
            Register(assembly);
        }
    }

    /// <summary>
    /// Makes every engine created from now on know <paramref name="assembly"/>'s components: the host
    /// calls it once for the game's assemblies at start-up, test support once per test assembly.
    /// Type lists are code, not game state, so nothing resets them.
    /// </summary>
    public static void RegisterDefault(Assembly assembly)
    {
        lock (defaultsGate)
        {
            if (!defaults.Contains(assembly))
            {
                defaults.Add(assembly);
            }
        }
    }

    public void Register(Assembly assembly)
    {
        if (assemblies.Contains(assembly))
        {
            return;
        }

        assemblies.Add(assembly);
        foreach (var type in scanned.GetOrAdd(assembly, Scan))
        {
            Add(type.Name, type);
            Add(type.FullName!.Replace('+', '.'), type);
            if (type.DeclaringType is not null)
            {
                Add(type.DeclaringType.Name + "." + type.Name, type);
            }
        }
    }

    /// <summary>Resolves a name; false with a reason ("unknown", "ambiguous: …") otherwise.</summary>
    public bool TryResolve(string name, out Type? type, out string problem)
    {
        type = null;
        if (!byName.TryGetValue(name, out var matches))
        {
            problem = "unknown component type \"" + name + "\"";
            return false;
        }

        if (matches.Count > 1)
        {
            problem = "ambiguous component type \"" + name + "\" (" + string.Join(", ", matches.Select(t => t.FullName)) + "); write its full name";
            return false;
        }

        type = matches[0];
        problem = "";
        return true;
    }

    private void Add(string key, Type type)
    {
        if (!byName.TryGetValue(key, out var list))
        {
            byName[key] = list = new List<Type>(1);
        }

        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }

    private static Type[] Scan(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        return types.Where(t => t is not null && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)).ToArray()!;
    }
}
