/*
 * Passes a lightning hit from one enemy to others as a breadth-first walk over physics overlaps.
 * Strike fetches the engine's ChainState, takes its running flag and hands over to Run, which
 * treats the frontier list as the current ring and fills next with the enemies it hits. For each
 * frontier position FindNearest leaves the chosen targets in candBuf, and the visited set keeps an
 * enemy from being hit twice in one strike. Every link ends in Bolt, which draws the effect and
 * counts it. All buffers live in ChainState, so only one strike per engine can run at a time.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Knives;

/// <summary>
/// A lightning hit jumping outward ring by ring: each enemy of a ring shocks its nearest unvisited
/// neighbours in range, for damage that falls off per ring, with bolts between them and sparks.
/// The buffers are the engine's, reused by every strike.
/// </summary>
public static class LightningChain
{
    public const float ShockDuration = 0.5f;
    public const float HopShockDelay = 0.06f;
    public const int LightningWeaponSlot = 3;
    public const string RandomConcern = "lightning";
    public const string SparkMaterialPath = "Fx/M_Spark";

    /// <summary>
    /// Shocks <paramref name="origin"/> and chains from <paramref name="originPos"/>. A strike
    /// asked for while another is still running (a death set off by the chain striking again)
    /// is refused: the shared buffers belong to the first.
    /// </summary>
    /// <returns>False when refused or without an origin.</returns>
    public static bool Strike(Enemy? origin, Vector3 originPos, float shock, float falloff, float radius, int perHop, int volleyId, Knife? src)
    {
        if (!origin.IsAlive())
        {
            return false;
        }

        var engine = origin.Engine;
        var state = StateOf(engine);
        if (state.running)
        {
            return false;
        }

        state.running = true;
        try
        {
            Run(engine, state, origin, originPos, shock, falloff, radius, perHop, volleyId, src);
        }
        finally
        {
            // The finally block matters: were an exception to leave running set, every later
            // strike on this engine would be refused. Clearing here also stops the lists from
            // holding enemies between strikes.
            state.visited.Clear();
            state.frontier.Clear();
            state.next.Clear();
            state.running = false;
        }

        return true;
    }

    /// <summary>Bolts drawn by the last strike on the ambient engine; read by tests and tools.</summary>
    public static int LastBoltCount => EngineRuntime.CurrentOrNull?.Services.Get<ChainState>()?.lastBolts ?? 0;

    private static void Run(GameEngine engine, ChainState state, Enemy origin, Vector3 originPos, float shock, float falloff, float radius, int perHop, int volleyId, Knife? src)
    {
        state.lastBolts = 0;
        // The origin is visited from the start, so the chain never comes back to damage it; it
        // gets a shock here but no hit.
        state.visited.Add(origin);
        state.frontier.Add(new EnemyAt(origin, originPos));
        // The opening bolt falls from 2.5 units above the origin and counts too, so a strike that
        // finds no neighbour still leaves lastBolts at 1.
        Bolt(engine, state, originPos + new Vector3(0f, 2.5f, 0f), originPos);
        // An origin already killed by the triggering hit is not shocked, yet its position still
        // starts the chain.
        if (!origin.dead)
        {
            origin.TriggerShock(ShockDuration);
        }

        if (Sfx.HasInstance)
        {
            Sfx.PlayWeaponEffect(LightningWeaponSlot);
        }

        var ring = 1;
        var s = shock;
        while (state.frontier.Count > 0)
        {
            // Damage is floored while s keeps its fraction. With shock 10 and falloff 0.5 the
            // rings deal 10, 5, 2 and 1; the fifth value, 0.625, floors to 0 and ends the chain.
            var damage = (int)MathF.Floor(s);
            if (damage <= 0)
            {
                break;
            }

            for (var f = 0; f < state.frontier.Count; f++)
            {
                var from = state.frontier[f].Position;
                FindNearest(engine, state, from, radius, perHop);
                for (var c = 0; c < state.candBuf.Count; c++)
                {
                    var n = state.candBuf[c].Enemy;
                    // Marked before the next frontier enemy searches, so two members of one ring
                    // cannot pick the same target; the earlier one in the list gets it.
                    state.visited.Add(n);
                    var flat = new Vector3(n.Transform.Position.X - from.X, 0f, n.Transform.Position.Z - from.Z);
                    // Closer than 0.01 units on the ground plane there is no usable direction, and
                    // normalising a zero vector would give NaN, so a fixed axis stands in.
                    var direction = flat.LengthSquared() < 0.0001f ? Vector3.UnitZ : Vector3.Normalize(flat);
                    var killed = n.ApplyHit(n.Transform.Position, direction, 0f, damage, null, src);
                    if (killed)
                    {
                        n.PlayDeathSe();
                        n.MarkKilledByVolley(volleyId);
                    }
                    else
                    {
                        // All hits land within this one call; only the shock of survivors is
                        // staggered, 0.06 s for ring 1 and 0.12 s for ring 2, so it appears to
                        // travel outward.
                        n.TriggerShockDelayed(ShockDuration, ring * HopShockDelay);
                    }

                    Bolt(engine, state, from, n.Transform.Position);
                    // Killed enemies join the next ring as well, so a kill does not break the
                    // chain.
                    state.next.Add(new EnemyAt(n, n.Transform.Position));
                }
            }

            // Swapped, never aliased: the next ring must not grow the list being walked.
            (state.frontier, state.next) = (state.next, state.frontier);
            state.next.Clear();
            s *= falloff;
            ring++;
        }
    }

    /// <summary>
    /// Fills candBuf with at most perHop living, unvisited enemies, nearest first. The result is
    /// valid only until the next call, which clears it.
    /// </summary>
    private static void FindNearest(GameEngine engine, ChainState state, Vector3 from, float radius, int perHop)
    {
        state.candBuf.Clear();
        state.seenBuf.Clear();
        var count = engine.Physics.OverlapSphere(from, radius, state.overlap, includeTriggers: true);
        for (var i = 0; i < count; i++)
        {
            var enemy = state.overlap[i].GetComponentInParent<Enemy>();
            // Emptied as it is read, so the reused array does not keep colliders referenced after
            // the search.
            state.overlap[i] = null!;
            // Several colliders can belong to one enemy; seenBuf.Add returns false for the
            // repeats, so each enemy takes only one candidate place.
            if (enemy is null || enemy.dead || state.visited.Contains(enemy) || !state.seenBuf.Add(enemy))
            {
                continue;
            }

            state.candBuf.Add(new EnemyDist(enemy, Vector3.DistanceSquared(from, enemy.Transform.Position)));
        }

        state.candBuf.Sort(byDistance);
        if (state.candBuf.Count > perHop)
        {
            // Keeps the first perHop entries: 5 candidates with perHop 2 remove 3 from index 2.
            // The clamp makes a negative perHop act as 0, where RemoveRange would otherwise throw.
            state.candBuf.RemoveRange(Math.Max(0, perHop), state.candBuf.Count - Math.Max(0, perHop));
        }
    }

    private static readonly Comparison<EnemyDist> byDistance = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);

    private static void Bolt(GameEngine engine, ChainState state, Vector3 from, Vector3 to)
    {
        state.lastBolts++;
        if (!state.sparkLoaded)
        {
            // Set before the lookup, so a failed one is not repeated for every bolt; the material
            // then stays null and bolts are drawn without the spark burst.
            state.sparkLoaded = true;
            state.sparkMat = SparkMaterial(engine);
        }

        LightningBolt.Create(engine, from, to, state.sparkMat, engine.Random.Stream(RandomConcern));
        if (state.sparkMat is not null)
        {
            BloodParticle.Burst(to, 8, 6f, state.sparkMat, 0.22f, 0.09f);
        }
    }

    private static Material? SparkMaterial(GameEngine engine)
    {
        if (engine.Assets.TryLoad<Material>(SparkMaterialPath, out var material) && material is not null)
        {
            return material;
        }

        var shader = engine.Rendering.Shaders.Find("Custom/HDRUnlit", Shader.LitName);
        if (shader is null)
        {
            return null;
        }

        material = new Material(shader, SparkMaterialPath) { Color = new Color(3.2f, 3.6f, 6f, 1f) };
        // Registered under the path tried above, so the asset store holds the built material under
        // the same name as the authored one.
        engine.Assets.Register(SparkMaterialPath, material);
        return material;
    }

    private static ChainState StateOf(GameEngine engine)
    {
        var state = engine.Services.Get<ChainState>();
        if (state is null)
        {
            state = new ChainState();
            engine.Services.Set(state);
        }

        return state;
    }

    private readonly record struct EnemyAt(Enemy Enemy, Vector3 Position);

    private readonly record struct EnemyDist(Enemy Enemy, float DistanceSquared);

    private sealed class ChainState
    {
        /// <summary>
        /// Compares enemies by identity, whatever equality their type may define.
        /// </summary>
        public readonly HashSet<Enemy> visited = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<Enemy> seenBuf = new(ReferenceEqualityComparer.Instance);
        public readonly List<EnemyDist> candBuf = new(16);
        public readonly Collider[] overlap = new Collider[64];
        /// <summary>
        /// Not readonly, unlike the other collections, because Run swaps this list with next after
        /// each ring.
        /// </summary>
        public List<EnemyAt> frontier = new(16);
        public List<EnemyAt> next = new(16);
        public Material? sparkMat;
        public bool sparkLoaded;
        public bool running;
        public int lastBolts;
    }
}
