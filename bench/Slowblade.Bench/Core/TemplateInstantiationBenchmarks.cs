using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Templates;

namespace Slowblade.Bench.Core;

/// <summary>A part as a level template has hundreds of: numbers, a vector, a list and two references.</summary>
public sealed class BenchPart : Component
{
    public float hp = 10f;
    public int tier;
    public bool armoured;
    public Vector3 offset;
    public float[] weights = [];
    public Transform? anchor;
    public BenchPart? owner;
    private int hits;

    public int Hits => hits;

    protected internal override void Awake() => hits = 0;
}

/// <summary>
/// Instantiating a 200-object template (root, 10 branches, 189 leaves, a component with
/// references on each) and copying a live hierarchy of the same shape. Each operation includes the
/// creation and start hooks and destroying the instance again, so the scene stays the same size.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class TemplateInstantiationBenchmarks
{
    private string contentRoot = "";
    private GameEngine engine = null!;
    private Template template = null!;
    private GameObject live = null!;

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Directory.CreateTempSubdirectory("slowblade-bench-").FullName;
        File.WriteAllText(Path.Combine(contentRoot, "Army.json"), BuildTemplate());
        engine = new GameEngine(contentRoot: contentRoot);
        engine.Assets.ComponentTypes.Register(typeof(BenchPart).Assembly);
        template = engine.Assets.Load<Template>("Army") ?? throw new InvalidOperationException("Benchmark template did not load.");
        if (template.ObjectCount != 200)
        {
            throw new InvalidOperationException("Expected 200 objects, got " + template.ObjectCount.ToString(CultureInfo.InvariantCulture));
        }

        live = engine.Scene.Instantiate(template);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public GameObject InstantiateTemplate200() => Sweep(engine.Scene.Instantiate(template));

    [Benchmark]
    public GameObject CopyLive200() => Sweep(engine.Scene.Instantiate(live, null, false));

    private GameObject Sweep(GameObject instance)
    {
        // Start hooks would run in the next frame; run them here so the start queue does not grow.
        engine.Scene.RunStarts();
        GameObject.Destroy(instance);
        engine.Scene.FlushDestroyed();
        return instance;
    }

    private static string BuildTemplate()
    {
        var json = new StringBuilder();
        json.Append("{ \"name\": \"Army\", \"components\": [ { \"type\": \"BenchPart\" } ], \"children\": [");
        var objects = 1;
        for (var b = 0; b < 10; b++)
        {
            json.Append(b == 0 ? "" : ",").Append("{ \"name\": \"Branch").Append(b).Append("\", \"position\": [").Append(b).Append(", 0, 0], ");
            json.Append("\"components\": [ { \"type\": \"BenchPart\", \"fields\": { \"owner\": { \"ref\": \"\" } } } ], \"children\": [");
            objects++;
            var leaves = b == 9 ? 18 : 19;
            for (var l = 0; l < leaves; l++)
            {
                json.Append(l == 0 ? "" : ",").Append("{ \"name\": \"Leaf").Append(l).Append("\", \"position\": [0, ").Append(l).Append(", 1], \"rotation\": [0, 45, 0], ");
                json.Append("\"components\": [ { \"type\": \"BenchPart\", \"fields\": { \"hp\": 25, \"tier\": 2, \"armoured\": true, \"offset\": [1, 2, 3], ");
                json.Append("\"weights\": [0.5, 1.5], \"anchor\": { \"ref\": \"Branch").Append(b).Append("\" }, \"owner\": { \"ref\": \"Branch").Append(b).Append("\" } } } ] }");
                objects++;
            }

            json.Append("] }");
        }

        json.Append("] }");
        return objects == 200 ? json.ToString() : throw new InvalidOperationException("Template shape is off.");
    }
}
