/*
 * Builds a headless engine whose load is set by two counts and hands it over already warmed up.
 * Build hangs the spinners under one root, starts endless routines on a host there and adds two
 * systems to the Effects phase, one of which churns a pool. The caller keeps the returned runner
 * and disposes its engine.
 */
using System.Collections;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Routines;

namespace Slowblade.Bench.Core;

/// <summary>A headless scene of self-updating components, routines and a frame system, as a level holds them.</summary>
internal static class BenchScene
{
    public static HeadlessRunner Build(int updaters, int routines)
    {
        var runner = HeadlessRunner.Create();
        var engine = runner.Engine;
        var root = engine.Scene.CreateObject("root");
        for (var i = 0; i < updaters; i++)
        {
            var go = engine.Scene.CreateObject("spinner", root.Transform);
            go.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            go.AddComponent<Spinner>();
            // Index 0 counts too, so 200 updaters carry 20 fixed-step components.
            if (i % 10 == 0)
            {
                go.AddComponent<Stepper>();
            }
        }

        var host = root.AddComponent<RoutineHost>();
        for (var i = 0; i < routines; i++)
        {
            // Even indices resume each frame and odd ones wait 0.25 s, so 20 routines split into
            // 10 and 10.
            host.StartRoutine(i % 2 == 0 ? RoutineHost.EveryFrame() : host.Timed());
        }

        engine.AddSystem(FramePhase.Effects, new CountingSystem());
        var pool = new SceneObjectPool(engine.Scene, "pool", parent =>
        {
            var go = engine.Scene.CreateObject("pooled", parent);
            go.AddComponent<Spinner>();
            return go;
        });
        engine.Own(pool);
        engine.AddSystem(FramePhase.Effects, new PoolChurn(pool));
        // Start-up work and the pool's first fill happen in these frames, before a caller starts
        // measuring.
        runner.RunFrames(120);
        return runner;
    }

    private sealed class Spinner : Component, IUpdatable
    {
        public float speed = 90f;

        public void Update() => Transform.RotateAboutWorldAxis(Vector3.UnitY, speed * Engine.Time.DeltaTime);
    }

    private sealed class Stepper : Component, IFixedUpdatable
    {
        private float travelled;

        public void FixedUpdate() => travelled += Engine.Time.FixedRealDeltaTime;
    }

    private sealed class RoutineHost : Component
    {
        /// <summary>
        /// One wait object serves all timed routines of this host and is yielded again on each
        /// pass, so waiting creates no new one.
        /// </summary>
        private readonly WaitForSeconds pause = new(0.25f);

        public static IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }

        public IEnumerator Timed()
        {
            while (true)
            {
                yield return pause;
            }
        }
    }

    /// <summary>Takes four pooled objects each frame and gives back the four of the frame before.</summary>
    private sealed class PoolChurn(SceneObjectPool pool) : IFrameSystem
    {
        private readonly GameObject?[] held = new GameObject?[4];

        public void RunPhase(FramePhase phase)
        {
            for (var i = 0; i < held.Length; i++)
            {
                // Slots are empty only on the first run. Later, each release comes before the Get,
                // so no more than four objects are out at once and the pool can hand the returned
                // one straight back.
                if (held[i] is { } previous)
                {
                    pool.Release(previous);
                }

                held[i] = pool.Get(null, new Vector3(i, 1f, 0f), Quaternion.Identity);
            }
        }
    }

    private sealed class CountingSystem : IFrameSystem
    {
        private long frames;

        public void RunPhase(FramePhase phase) => frames++;
    }
}
