using System.Collections.Concurrent;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Process-wide integer ids of shader property names ("_BaseColor" → 3). Look an id up once
/// (a static field) and pass it on hot paths: the id forms never hash a string.
/// </summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();
    private static readonly Lock gate = new();

    public static readonly int BaseColor = PropertyToId("_BaseColor");
    public static readonly int Color = PropertyToId("_Color");
    public static readonly int EmissionColor = PropertyToId("_EmissionColor");
    public static readonly int MainTexture = PropertyToId("_MainTex");
    public static readonly int UnscaledTime = PropertyToId("_UnscaledTime");
    public static readonly int Time = PropertyToId("_Time");

    /// <summary>The id of <paramref name="name"/>, made on first use; the same for the whole process.</summary>
    public static int PropertyToId(string name)
    {
        if (ids.TryGetValue(name, out var id))
        {
            return id;
        }

        lock (gate)
        {
            if (ids.TryGetValue(name, out id))
            {
                return id;
            }

            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (gate)
        {
            return (uint)id < (uint)names.Count ? names[id] : "";
        }
    }

    /// <summary>How many ids exist; the renderer sizes its per-shader location tables with it.</summary>
    public static int Count
    {
        get
        {
            lock (gate)
            {
                return names.Count;
            }
        }
    }
}
