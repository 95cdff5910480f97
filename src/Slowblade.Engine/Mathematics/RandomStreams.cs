using System.Numerics;

namespace Slowblade.Engine.Mathematics;

/// <summary>
/// One engine's random numbers: a seed and an independent stream per concern (knife impacts,
/// severed limbs, particles…), each seeded from the engine's seed and its concern's name. A concern
/// draws from its own stream only, so adding draws to one never shifts another, and the same seed
/// plays the same game on every run, whatever else runs in the process. Used as an
/// <see cref="IRandomSource"/> itself it is the stream of <see cref="SharedConcern"/>. Not
/// thread-safe, like the engine that owns it.
/// </summary>
public sealed class RandomStreams : IRandomSource
{
    /// <summary>The seed of a run that names none.</summary>
    public const ulong DefaultSeed = 0x5EED_B1ADEUL;

    public const string SharedConcern = "shared";

    private readonly Dictionary<string, RandomSource> streams = new(StringComparer.Ordinal);
    private readonly RandomSource shared;

    public RandomStreams(ulong seed = DefaultSeed)
    {
        Seed = seed;
        shared = Stream(SharedConcern);
    }

    public ulong Seed { get; private set; }

    /// <summary>
    /// The stream of <paramref name="concern"/>: the same object on every call, so a caller may keep
    /// it. Allocates only the first time a concern is named.
    /// </summary>
    public RandomSource Stream(string concern)
    {
        if (!streams.TryGetValue(concern, out var stream))
        {
            stream = new RandomSource(SeedOf(Seed, concern));
            streams.Add(concern, stream);
        }

        return stream;
    }

    /// <summary>Restarts every stream, those already handed out included, from <paramref name="seed"/>.</summary>
    public void Reseed(ulong seed)
    {
        Seed = seed;
        foreach (var (concern, stream) in streams)
        {
            stream.Reseed(SeedOf(seed, concern));
        }
    }

    public uint NextUInt() => shared.NextUInt();

    public float Value => shared.Value;

    public int Range(int min, int maxExclusive) => shared.Range(min, maxExclusive);

    public float Range(float min, float max) => shared.Range(min, max);

    public Vector3 OnUnitSphere => shared.OnUnitSphere;

    public Vector3 InsideUnitSphere => shared.InsideUnitSphere;

    public Vector2 InsideUnitCircle => shared.InsideUnitCircle;

    public Quaternion Rotation => shared.Rotation;

    // FNV-1a over the name's UTF-16 units: stable across runtimes, unlike string.GetHashCode.
    private static ulong SeedOf(ulong seed, string concern)
    {
        var hash = 0xCBF29CE484222325UL;
        foreach (var c in concern)
        {
            hash = (hash ^ c) * 0x100000001B3UL;
        }

        return seed ^ hash;
    }
}
