/*
 * Checks what instantiating a template produces: field values, references between the new objects,
 * independence of instances, hook order, nesting with overrides, and pose under a parent. Each
 * test writes JSON into a TemplateFixture, loads it, instantiates it into the engine's scene and
 * inspects the result; one builds its template in code instead. References run through most of the
 * tests: a path such as "Visual/Tip" must lead to an object of the same new instance, while loaded
 * assets are shared between instances.
 */
using System.Numerics;
using Slowblade.Engine.Assets;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Tests.Templates;

public sealed class TemplateInstantiationTests
{
    /// <summary>
    /// Sets the configured fields of Blade in one template. Reference paths start at the template's
    /// root, and an empty path means the root itself. Tip and the Handle are switched off on
    /// purpose, to show that references still reach inactive objects and disabled components. The
    /// three asset paths need their files written before this template is loaded.
    /// </summary>
    private const string Sword = """
        {
          "name": "Sword",
          "tag": "Weapon",
          "layer": 8,
          "components": [
            { "type": "Blade", "fields": {
                "length": 2.5, "damage": 7, "sharp": true, "label": "épée", "kind": "Curved",
                "grip": [1, 2], "offset": [0, 1, 2], "extra": [1, 2, 3, 4], "tilt": [0, 90, 0],
                "glow": { "hex": "#FF8000", "intensity": 4 },
                "weights": [0.5, 1.5], "tags": ["a", "b"],
                "settings": { "sharpness": 3, "anchor": { "ref": "Visual/Tip" }, "notches": [1, 2] },
                "edges": [ { "sharpness": 9 } ],
                "tip": { "ref": "Visual/Tip" },
                "points": [ { "ref": "Visual" }, { "ref": "Visual/Tip" } ],
                "handles": [ { "ref": "Grip" } ],
                "owner": { "ref": "" },
                "handle": { "ref": "Grip" },
                "spawn": "Fx/Spark",
                "note": "Notes/Blade",
                "stats": "Data/Stats",
                "secret": 42 } }
          ],
          "children": [
            { "name": "Visual", "position": [0, 0, 1], "rotation": [0, 0, 90], "scale": 2,
              "children": [ { "name": "Tip", "active": false } ] },
            { "name": "Grip", "components": [ { "type": "Handle", "enabled": false, "fields": { "blade": { "ref": "", "component": "Blade" } } } ] }
          ]
        }
        """;

    /// <summary>
    /// Loads the full Sword template and compares each part with the numbers in its JSON, so a
    /// change to one must be matched in the other.
    /// </summary>
    [Fact]
    public void Instantiate_EveryValueKind_SetsConfiguredValuesAndInnerReferences()
    {
        using var f = new TemplateFixture();
        f.Write("Weapons/Sword", Sword);
        f.Write("Fx/Spark", """{ "name": "Spark" }""");
        f.Write("Notes/Blade", "sharp", ".txt");
        f.Write("Data/Stats", """{ "Weight": 3, "Maker": "Smith" }""");
        var template = f.LoadTemplate("Weapons/Sword");

        var sword = f.Engine.Scene.Instantiate(template);
        var blade = sword.GetComponent<Blade>()!;

        Assert.Equal(0, f.Errors);
        Assert.Equal(("Sword", "Weapon", 8), (sword.Name, sword.Tag, sword.Layer));
        Assert.Equal((2.5f, 7, true, "épée", BladeKind.Curved, 42), (blade.length, blade.damage, blade.sharp, blade.label, blade.kind, blade.Secret));
        Assert.Equal((new Vector2(1, 2), new Vector3(0, 1, 2), new Vector4(1, 2, 3, 4)), (blade.grip, blade.offset, blade.extra));
        // The angle between the two rotations is compared, not their components, because rounding
        // can differ and a quaternion and its negative are the same rotation.
        Assert.True(MathX.Angle(MathX.Euler(new Vector3(0, 90, 0)), blade.tilt) < 0.01f);
        // Intensity multiplies the colour but not alpha: FF gives 1 × 4 = 4, and 80 is 128 / 255 ×
        // 4 = 2.00784, hence the rounding of G to four digits.
        Assert.Equal(new Color(4f, 2.0078f, 0f, 1f), blade.glow with { G = MathF.Round(blade.glow.G, 4) });
        Assert.Equal([0.5f, 1.5f], blade.weights);
        Assert.Equal(["a", "b"], blade.tags);
        Assert.Equal((3f, 9f), (blade.settings.sharpness, blade.edges[0].sharpness));
        Assert.Equal([1, 2], blade.settings.notches);

        var tip = sword.Transform.Find("Visual/Tip")!;
        Assert.Same(tip, blade.tip);
        Assert.Same(tip, blade.settings.anchor);
        Assert.Equal([sword.Transform.Find("Visual")!, tip], blade.points);
        // The list entry and the single field name the same path, so both must hold the one
        // component and not a copy each.
        Assert.Same(blade.handle, Assert.Single(blade.handles));
        Assert.Same(sword, blade.owner);
        Assert.Same(sword.Transform.Find("Grip")!.GameObject.GetComponent<Handle>(), blade.handle);
        // Checks the reference in the other direction: a child's component points back to the
        // root's Blade, closing a loop between the two.
        Assert.Same(blade, blade.handle!.blade);
        Assert.False(blade.handle.Enabled);
        Assert.False(tip.GameObject.ActiveSelf);
        // Loading the path again gives the same object the field holds, so assets are referenced
        // and not cloned.
        Assert.Same(f.LoadTemplate("Fx/Spark"), blade.spawn);
        Assert.Equal("sharp", blade.note!.Text);
        Assert.Equal(new BladeStats(3, "Smith"), blade.stats);

        var visual = sword.Transform.Find("Visual")!;
        // The single number 2 for scale in the JSON stands for all three axes.
        Assert.Equal((new Vector3(0, 0, 1), new Vector3(2)), (visual.LocalPosition, visual.LocalScale));
        // References have to be wired before Awake runs, and the copy hook must have run just
        // once.
        Assert.True(blade.AwakeSawTip);
        Assert.Equal(1, blade.CopiedCalls);
    }

    /// <summary>
    /// Arrays, lists and nested settings must be separate objects per instance, or a change to one
    /// sword would alter the other.
    /// </summary>
    [Fact]
    public void Instantiate_Twice_InstancesShareNoMutableState()
    {
        using var f = new TemplateFixture();
        f.Write("Weapons/Sword", Sword);
        f.Write("Fx/Spark", """{ "name": "Spark" }""");
        f.Write("Notes/Blade", "sharp", ".txt");
        f.Write("Data/Stats", """{ "Weight": 3, "Maker": "Smith" }""");
        var template = f.LoadTemplate("Weapons/Sword");

        var first = f.Engine.Scene.Instantiate(template).GetComponent<Blade>()!;
        var second = f.Engine.Scene.Instantiate(template).GetComponent<Blade>()!;

        Assert.NotSame(first.weights, second.weights);
        Assert.NotSame(first.tags, second.tags);
        Assert.NotSame(first.settings, second.settings);
        Assert.NotSame(first.settings.notches, second.settings.notches);
        Assert.NotSame(first.tip, second.tip);
        // The reference inside the nested settings must follow the second instance too, and not
        // stay on the first one's tip or the template's.
        Assert.Same(second.tip, second.settings.anchor);
        // The nested template is an asset, so here sharing is what is wanted.
        Assert.Same(first.spawn, second.spawn);
    }

    /// <summary>
    /// Covers both objects active, then the root or the holder inactive. When either is off, Awake
    /// and OnEnable have to wait until the whole chain above is active.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Instantiate_ActiveOrInactive_HooksRunOnceChildrenFirst(bool rootActive, bool parentActive)
    {
        using var f = new TemplateFixture();
        var log = new HookLog();
        f.Engine.Services.Set(log);
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert a
        // value.
        f.Write("Rig", $$"""
            { "name": "Rig", "active": {{(rootActive ? "true" : "false")}}, "components": [ { "type": "HookRecorder" } ],
              "children": [
                { "name": "Body", "components": [ { "type": "HookRecorder" } ],
                  "children": [ { "name": "Head", "components": [ { "type": "HookRecorder" } ] } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "HookRecorder" } ] },
                { "name": "Camera", "components": [ { "type": "HookRecorder" } ] } ] }
            """);
        var holder = f.Engine.Scene.CreateObject("Holder");
        // Must come before instantiation, since the rig's first hooks depend on whether its parent
        // is active.
        holder.SetActive(parentActive);

        var rig = f.Engine.Scene.Instantiate(f.LoadTemplate("Rig"), holder.Transform);

        // OnCopied runs parent first in document order and includes inactive objects. Awake and
        // OnEnable come in pairs, children before their parent: Head, Body, Camera, then Rig.
        // Hidden is absent from the second list as it is inactive itself.
        string[] copied = ["Rig.OnCopied", "Body.OnCopied", "Head.OnCopied", "Hidden.OnCopied", "Camera.OnCopied"];
        string[] created = ["Head.Awake", "Head.OnEnable", "Body.Awake", "Body.OnEnable", "Camera.Awake", "Camera.OnEnable", "Rig.Awake", "Rig.OnEnable"];
        Assert.Equal(rootActive && parentActive ? [.. copied, .. created] : copied, log.Entries);

        log.Entries.Clear();
        // Only the object that was off makes a difference. In the row where both were on, these
        // calls must produce no hooks at all; in the others they must produce the full creation
        // list once.
        rig.SetActive(true);
        holder.SetActive(true);
        Assert.Equal(rootActive && parentActive ? [] : created, log.Entries);

        log.Entries.Clear();
        // Two frames give Start a chance to run twice. Rig, Body, Head and Camera must still give
        // 4 entries and not 8.
        f.Runner.RunFrames(2);
        // Switching off and on enables the same four again, but must not wake them a second time.
        rig.SetActive(false);
        rig.SetActive(true);
        Assert.Equal(4, log.Entries.Count(e => e.EndsWith(".Start", StringComparison.Ordinal)));
        Assert.Equal(4, log.Entries.Count(e => e.EndsWith(".OnEnable", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Entries, e => e.EndsWith(".Awake", StringComparison.Ordinal));
    }

    /// <summary>
    /// Places one dagger twice: Left changes only its name, Right also changes its pose, a field
    /// and a child. Comparing the two shows that overrides touch one placement and leave the rest
    /// of the nested template's values as they were.
    /// </summary>
    [Fact]
    public void Instantiate_NestedTemplateWithOverrides_AppliesFieldsPoseAndOuterReferences()
    {
        using var f = new TemplateFixture();
        f.Write("Weapons/Dagger", """
            { "name": "Dagger", "position": [1, 1, 1],
              "components": [ { "type": "Blade", "fields": { "length": 1, "damage": 1, "tip": { "ref": "Tip" } } } ],
              "children": [ { "name": "Tip", "position": [0, 0, 1] } ] }
            """);
        // An override's references are resolved from the outer template's root, so the empty path
        // in "owner" means Armoury and not Right. The override finds the child by its old name,
        // Tip, while the outer reference uses the new one, Right/Point.
        f.Write("Levels/Armoury", """
            { "name": "Armoury",
              "components": [ { "type": "Handle", "fields": { "blade": { "ref": "Left", "component": "Blade" }, "outside": { "ref": "Right/Point" } } } ],
              "children": [
                { "template": "Weapons/Dagger", "name": "Left" },
                { "template": "Weapons/Dagger", "name": "Right", "position": [5, 0, 0],
                  "overrides": [
                    { "component": "Blade", "fields": { "damage": 9, "owner": { "ref": "" } } },
                    { "path": "Tip", "name": "Point", "position": [0, 0, 3] } ],
                  "children": [ { "name": "Extra" } ] } ] }
            """);

        var armoury = f.Engine.Scene.Instantiate(f.LoadTemplate("Levels/Armoury"));

        Assert.Equal(0, f.Errors);
        var left = armoury.Transform.Find("Left")!;
        var right = armoury.Transform.Find("Right")!;
        var leftBlade = left.GameObject.GetComponent<Blade>()!;
        var rightBlade = right.GameObject.GetComponent<Blade>()!;
        // Left keeps the dagger's own position and damage. Right gets its new ones below, yet its
        // length stays 1, because the override does not mention it.
        Assert.Equal((new Vector3(1, 1, 1), 1, 1f), (left.LocalPosition, leftBlade.damage, leftBlade.length));
        Assert.Equal((new Vector3(5, 0, 0), 9, 1f), (right.LocalPosition, rightBlade.damage, rightBlade.length));
        Assert.Same(armoury, rightBlade.owner);
        Assert.Null(leftBlade.owner);
        Assert.Same(left.Find("Tip"), leftBlade.tip);
        // The dagger's inner reference was written as "Tip" and must still hold after the override
        // renamed that object to Point.
        Assert.Same(right.Find("Point"), rightBlade.tip);
        Assert.Equal(new Vector3(0, 0, 3), right.Find("Point")!.LocalPosition);
        Assert.NotNull(right.Find("Extra"));
        var handle = armoury.GetComponent<Handle>()!;
        Assert.Same(leftBlade, handle.blade);
        Assert.Same(right.Find("Point")!.GameObject, handle.outside);
    }

    /// <summary>
    /// A field that names its own template is only an asset reference, so it must load, unlike a
    /// template placed among its own children. Instantiating the spawned template in turn must lead
    /// back to the same asset.
    /// </summary>
    [Fact]
    public void Load_TemplateNamingItselfInAField_InstancesSpawnTheirOwnKind()
    {
        using var f = new TemplateFixture();
        f.Write("Fx/Splitter", """{ "components": [ { "type": "Blade", "fields": { "spawn": "Fx/Splitter" } } ] }""");

        var template = f.LoadTemplate("Fx/Splitter");
        var child = f.Engine.Scene.Instantiate(f.Engine.Scene.Instantiate(template).GetComponent<Blade>()!.spawn!);

        Assert.Same(template, child.GetComponent<Blade>()!.spawn);
        // The JSON gives no name, so the object takes the last part of the path.
        Assert.Equal("Splitter", child.Name);
    }

    /// <summary>
    /// The parent stands at x = 10 to separate world from local positions. The first call takes a
    /// world pose, so (1, 2, 3) holds whatever the parent. The second keeps the template's own (9,
    /// 9, 9) as local position. The third takes a local pose, so (0, 1, 0) ends at (10, 1, 0) in
    /// the world.
    /// </summary>
    [Fact]
    public void Instantiate_UnderParent_KeepsOrSetsThePose()
    {
        using var f = new TemplateFixture();
        f.Write("Box", """{ "position": [9, 9, 9] }""");
        var parent = f.Engine.Scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var box = f.Engine.Scene.Instantiate(f.LoadTemplate("Box"), new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        var kept = f.Engine.Scene.Instantiate(f.LoadTemplate("Box"), parent.Transform);
        var local = f.Engine.Scene.InstantiateAtLocalPose(f.LoadTemplate("Box"), parent.Transform, new Vector3(0, 1, 0), Quaternion.Identity);

        Assert.Equal(new Vector3(1, 2, 3), box.Transform.Position);
        Assert.Equal(new Vector3(9, 9, 9), kept.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 1, 0), local.Transform.Position);
    }

    /// <summary>
    /// "built" is logged last inside the callback yet must come first in the log, so Awake and
    /// OnEnable are held back until the callback has returned. They then run child first, as for a
    /// template from a file.
    /// </summary>
    [Fact]
    public void Instantiate_TemplateMadeInCode_HooksWaitForTheBuild()
    {
        using var f = new TemplateFixture();
        var log = new HookLog();
        f.Engine.Services.Set(log);
        var template = Template.FromCode("Coded", root =>
        {
            root.AddComponent<HookRecorder>();
            f.Engine.Scene.CreateObject("Part", root.Transform).AddComponent<HookRecorder>();
            log.Entries.Add("built");
        });

        f.Engine.Scene.Instantiate(template);

        Assert.Equal(["built", "Part.Awake", "Part.OnEnable", "Coded.Awake", "Coded.OnEnable"], log.Entries);
    }

    [Fact]
    public void InstantiateByPath_LoadsOnceAndGivesNullWithOneErrorWhenMissing()
    {
        using var f = new TemplateFixture();
        f.Write("Fx/Spark", """{ "components": [ { "type": "Blade" } ] }""");
        // GameObject.Instantiate below is static and gets no engine, so this one is bound for the
        // length of the test. Declared after the fixture, it is released before the engine is
        // disposed.
        using var run = Slowblade.Engine.Hosting.EngineRuntime.Bind(f.Engine);

        var first = f.Engine.Scene.Instantiate("Fx/Spark")!;
        var second = GameObject.Instantiate(f.LoadTemplate("Fx/Spark"), first.Transform);

        Assert.Same(first.Transform, second.Transform.Parent);
        Assert.Null(f.Engine.Scene.Instantiate("Fx/Gone"));
        // Counted at the end, so the single error belongs to the missing path and the two good
        // instantiations logged none.
        Assert.Equal(1, f.Errors);
    }
}
