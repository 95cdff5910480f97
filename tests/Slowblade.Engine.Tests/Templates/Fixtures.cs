/*
 * Supplies the components and data types that the template tests name in their JSON and then
 * inspect. Blade carries one field for each kind of value a template can configure, while the
 * other components cover back references, name clashes, cycles and objects built on waking.
 * HookRecorder writes to a HookLog that a test first places in the engine's services, so the order
 * of hooks over several objects ends up in one list.
 */
using System.Numerics;
using Slowblade.Engine.Assets;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Tests.Templates;

public enum BladeKind
{
    Straight,
    Curved,
    Serrated,
}

public sealed class BladeSettings
{
    public float sharpness = 1f;
    public Transform? anchor;
    public List<int> notches = new();
}

/// <summary>
/// Being a record, it compares by value, so a test can check loaded data against a newly built
/// instance.
/// </summary>
public sealed record BladeStats(int Weight, string Maker);

/// <summary>Every kind of configured value, plus runtime state that a copy must not take.</summary>
public sealed class Blade : Component
{
    public float length = 1f;
    public int damage;
    public bool sharp;
    public string label = "";
    public BladeKind kind;
    public Vector2 grip;
    public Vector3 offset;
    public Vector4 extra;
    public Quaternion tilt = Quaternion.Identity;
    public Color glow = Color.White;
    public float[] weights = [];
    public List<string> tags = new();
    public BladeSettings settings = new();
    public BladeSettings[] edges = [];
    public Transform? tip;
    public Transform[] points = [];
    public List<Handle> handles = new();
    public GameObject? owner;
    public Handle? handle;
    public Template? spawn;
    public TextAsset? note;
    public BladeStats? stats;
    public Action? onHit;

    /// <summary>
    /// A public field opted out by attribute; secret below is the reverse, a private field opted
    /// in. Keep both, as they cover the two exceptions to going by visibility.
    /// </summary>
    [NonSerialized]
    public int publicRuntime;

    [Configured]
    private int secret;

    private int hits;

    public Blade()
    {
        hits = 0;
    }

    /// <summary>
    /// Lets a test read the private field after a template has set it by the name "secret".
    /// </summary>
    public int Secret
    {
        get => secret;
        set => secret = value;
    }

    public int Hits
    {
        get => hits;
        set => hits = value;
    }

    /// <summary>
    /// Counts rather than flags, so a copy hook that ran twice for one instance would show up as 2.
    /// </summary>
    public int CopiedCalls { get; private set; }
    public bool AwakeSawTip { get; private set; }

    protected internal override void OnCopied() => CopiedCalls++;

    /// <summary>
    /// Records whether the reference was already wired at this moment; checking tip after
    /// instantiation could not tell that.
    /// </summary>
    protected internal override void Awake() => AwakeSawTip = tip is not null;
}

public sealed class Handle : Component
{
    public Blade? blade;
    public GameObject? outside;
}

/// <summary>Writes each hook as "object.Hook" into the engine's hook log service.</summary>
public sealed class HookRecorder : Component
{
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void OnCopied() => Add("OnCopied");

    /// <summary>
    /// With no HookLog in the services, the entry is dropped.
    /// </summary>
    private void Add(string hook) => Engine.Services.Get<HookLog>()?.Entries.Add(Name + "." + hook);
}

public sealed class HookLog
{
    public List<string> Entries { get; } = new();
}

public sealed class Twin : Component
{
}

/// <summary>Nested data that holds its own kind: a cycle a copy must keep without recursing forever.</summary>
public sealed class ChainLink
{
    public int value;
    public ChainLink? next;
}

public sealed class Chain : Component
{
    public ChainLink? head;
}

/// <summary>Builds its look as children when it wakes, as the game's procedural models do.</summary>
public sealed class PartBuilder : Component
{
    public int parts = 2;

    /// <summary>
    /// With parts at 2 this adds three objects: Look under this one, then Part0 and Part1 under
    /// Look.
    /// </summary>
    protected internal override void Awake()
    {
        var look = GameObject.Scene.CreateObject("Look", Transform);
        for (var i = 0; i < parts; i++)
        {
            GameObject.Scene.CreateObject("Part" + i, look.Transform);
        }
    }
}
