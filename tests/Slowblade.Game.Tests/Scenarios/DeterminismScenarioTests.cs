/*
 * Plays the same scripted throw several times and compares the positions of enemies, knives and
 * blood drops after each frame, to show that a run depends only on its seed. Play builds a new
 * scenario, steps it for a fixed number of frames and returns one list per frame. One test runs
 * two engines on separate threads, which would expose state shared between them; the other plays
 * in sequence and also tries a second seed.
 */
using System.Numerics;
using Slowblade.Engine.Input;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Scenarios;

/// <summary>The first level played with the scripted first throw, recorded frame by frame.</summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class DeterminismScenarioTests
{
    private const int Frames = 360;
    private const ulong Seed = 0x5EED;

    [Fact]
    public void SameSeed_TwoEnginesOnTwoThreads_AgreeOnEveryFrame()
    {
        var runs = new List<Vector3>[2][];
        var failures = new Exception?[2];
        var threads = new Thread[2];
        for (var i = 0; i < threads.Length; i++)
        {
            // The lambda needs its own copy: i is one variable shared by the whole loop and would
            // have moved on when the thread reads it.
            var index = i;
            threads[i] = new Thread(() =>
            {
                // An exception that leaves a thread would end the test process, so it is stored
                // and asserted on the test's own thread.
                try
                {
                    runs[index] = Play(Seed);
                }
                catch (Exception e)
                {
                    failures[index] = e;
                }
            });
        }

        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            // Both threads must have finished before their results are read; Join also makes their
            // writes visible here.
            thread.Join();
        }

        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        AssertSameFrames(runs[0], runs[1]);
        // Two runs in which nothing happened would agree as well, so at least one frame must
        // contain a knife.
        Assert.True(KnifeFrames(runs[0]) > 0, "no knife flew");
    }

    [Fact]
    public void Seed_PlayedTwiceInOneProcess_Repeats_AndAnotherSeedDiffers()
    {
        var first = Play(Seed);
        var again = Play(Seed);
        var other = Play(Seed + 1);

        AssertSameFrames(first, again);
        // Guards against a comparison that could not fail: if the seed had no effect, the equality
        // above would prove little.
        Assert.False(SameFrames(first, other), "a different seed played the same game");
    }

    // Per frame: the positions of every enemy, knife and blood drop, in hierarchy order.
    private static List<Vector3>[] Play(ulong seed)
    {
        // A script that cannot be parsed fails with the parser's own message, before a scenario is
        // built.
        Assert.True(PointerScript.TryParse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenarios", "FirstThrow.json")), out var script, out var error), error);
        using var scenario = new ContentScenario(seed: seed);
        PointerScriptPlayer.Attach(scenario.Engine, script!);
        var frames = new List<Vector3>[Frames];
        var enemies = new List<Enemy>();
        var knives = new List<Knife>();
        var drops = new List<BloodParticle>();
        for (var frame = 0; frame < Frames; frame++)
        {
            scenario.Runner.RunFrame();
            var scene = scenario.Engine.Scene;
            // The three lists are reused from frame to frame, so they are emptied before the
            // search fills them.
            enemies.Clear();
            knives.Clear();
            drops.Clear();
            scene.FindObjectsOfType(enemies);
            scene.FindObjectsOfType(knives);
            scene.FindObjectsOfType(drops);
            // The first entry is no position but the counts of enemies, knives and drops. It keeps
            // two frames apart when the same positions belong to different kinds of object.
            var positions = new List<Vector3>(enemies.Count + knives.Count + drops.Count + 1) { new(enemies.Count, knives.Count, drops.Count) };
            enemies.ForEach(e => positions.Add(e.Transform.Position));
            knives.ForEach(k => positions.Add(k.Transform.Position));
            drops.ForEach(d => positions.Add(d.Transform.Position));
            frames[frame] = positions;
        }

        return frames;
    }

    /// <summary>
    /// Y of the first entry is the knife count that Play stored there.
    /// </summary>
    private static int KnifeFrames(List<Vector3>[] frames) => frames.Count(f => f[0].Y > 0f);

    /// <summary>
    /// Compares exactly, without a tolerance, and also in order, so a changed hierarchy order
    /// counts as a difference. Both arrays must have the same length, which Play ensures.
    /// </summary>
    private static bool SameFrames(List<Vector3>[] a, List<Vector3>[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            if (!a[i].SequenceEqual(b[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static void AssertSameFrames(List<Vector3>[] a, List<Vector3>[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            // Frames are reported counting from 1, with all positions of both runs, so the first
            // frame that drifts can be read from the failure.
            Assert.True(a[i].SequenceEqual(b[i]), "frame " + (i + 1) + " differs: " + string.Join(" ", a[i]) + " | " + string.Join(" ", b[i]));
        }
    }
}
