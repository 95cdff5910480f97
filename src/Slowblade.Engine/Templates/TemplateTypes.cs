using System.Reflection;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Templates;

/// <summary>
/// Builds, ahead of time, what reading and instantiating templates needs to know about an
/// assembly's component types (their configured members and constructors), so a host can do it on
/// a worker thread while its window opens instead of on the first frame. Safe from any thread;
/// the result is the same description a template load would build on demand.
/// </summary>
public static class TemplateTypes
{
    public static void Prepare(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }

        foreach (var type in types)
        {
            if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && !type.ContainsGenericParameters)
            {
                _ = TypePlan.Of(type);
            }
        }
    }
}
