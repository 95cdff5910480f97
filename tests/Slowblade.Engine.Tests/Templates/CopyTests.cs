/*
 * Checks what instantiating a live object copies, shares, redirects or leaves at its default. Most
 * tests build an original in a fixture's scene, instantiate it and compare the two by identity as
 * well as by value, since a wrongly shared list or reference would still look equal. The large
 * first test relies on a common builder that mixes references inside the copied tree with
 * references outside it. The others take one rule each: component originals, parents, poses,
 * cycles, destroyed parts and parts that objects build for themselves on waking.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Tests.Templates;

public sealed class CopyTests
{
    /// <summary>A knife-like object: root Blade, child "Grip" with a Handle; references inside and outside.</summary>
    private static (GameObject Root, Blade Blade, Handle Handle, GameObject Outside) BuildLive(TemplateFixture f)
    {
        var outside = f.Engine.Scene.CreateObject("Target");
        var root = f.Engine.Scene.CreateObject("Knife");
        root.Tag = "Knife";
        root.Layer = 3;
        var grip = f.Engine.Scene.CreateObject("Grip", root.Transform);
        grip.Transform.LocalPosition = new Vector3(0, 0, -1);
        var hidden = f.Engine.Scene.CreateObject("Hidden", root.Transform);
        hidden.SetActive(false);
        var blade = root.AddComponent<Blade>();
        var handle = grip.AddComponent<Handle>();
        handle.Enabled = false;
        blade.damage = 5;
        blade.Secret = 11;
        blade.Hits = 3;
        blade.publicRuntime = 8;
        blade.weights = [1f, 2f];
        blade.tags = ["x"];
        // The same settings object also becomes the first edge below, so the copy can be checked
        // for keeping one shared object rather than making two.
        blade.settings = new BladeSettings { sharpness = 2f, anchor = grip.Transform, notches = [4] };
        blade.edges = [blade.settings, new BladeSettings { anchor = outside.Transform }];
        blade.stats = new BladeStats(3, "Smith");
        blade.tip = grip.Transform;
        // One target lies inside the tree and one outside, so a single list needs both treatments.
        blade.points = [grip.Transform, outside.Transform];
        blade.handles = [handle];
        blade.owner = outside;
        blade.handle = handle;
        blade.onHit = () => { };
        // Closes a loop between the two components: neither can be finished before the other's
        // copy is known.
        handle.blade = blade;
        handle.outside = outside;
        return (root, blade, handle, outside);
    }

    [Fact]
    public void InstantiateLive_CopiesConfiguredRemapsInnerKeepsOuterAndStartsRuntimeFresh()
    {
        using var f = new TemplateFixture();
        var (root, blade, handle, outside) = BuildLive(f);

        var copy = f.Engine.Scene.Instantiate(root);
        var copyBlade = copy.GetComponent<Blade>()!;
        var copyGrip = copy.Transform.Find("Grip")!;
        var copyHandle = copyGrip.GameObject.GetComponent<Handle>()!;

        Assert.Equal(("Knife", "Knife", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.False(copy.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, -1), copyGrip.LocalPosition);
        Assert.False(copyHandle.Enabled);

        Assert.Equal((5, 11), (copyBlade.damage, copyBlade.Secret));
        // These were 3 and 8 on the original. Runtime state starts at its default in the copy,
        // even in a public field, and so does the callback checked next.
        Assert.Equal((0, 0), (copyBlade.Hits, copyBlade.publicRuntime));
        Assert.Null(copyBlade.onHit);

        // References to parts of the copied tree must lead to the matching parts of the copy,
        // while those to the outside object stay as they are.
        Assert.Same(copyGrip, copyBlade.tip);
        Assert.Equal([copyGrip, outside.Transform], copyBlade.points);
        Assert.Same(copyHandle, Assert.Single(copyBlade.handles));
        Assert.Same(copyHandle, copyBlade.handle);
        Assert.Same(copyBlade, copyHandle.blade);
        Assert.Same(outside, copyBlade.owner);
        Assert.Same(outside, copyHandle.outside);

        // Equal content in different objects: a change to the copy's list must not reach the
        // original.
        Assert.Equal(blade.weights, copyBlade.weights);
        Assert.NotSame(blade.weights, copyBlade.weights);
        Assert.NotSame(blade.tags, copyBlade.tags);
        Assert.NotSame(blade.settings, copyBlade.settings);
        Assert.NotSame(blade.settings.notches, copyBlade.settings.notches);
        Assert.Equal(2f, copyBlade.settings.sharpness);
        Assert.Same(copyGrip, copyBlade.settings.anchor);
        // The settings object is reached twice but copied once.
        Assert.Same(copyBlade.settings, copyBlade.edges[0]);
        Assert.Same(outside.Transform, copyBlade.edges[1].anchor);
        // Unlike the settings, this object is shared between original and copy.
        Assert.Same(blade.stats, copyBlade.stats);

        // Copying must not redirect the original's own references.
        Assert.Same(handle, blade.handle);
        Assert.Same(root.Transform.Find("Grip"), blade.tip);
        Assert.Equal((1, true), (copyBlade.CopiedCalls, copyBlade.AwakeSawTip));
    }

    [Fact]
    public void InstantiateComponent_ReturnsTheCopysCounterpart()
    {
        using var f = new TemplateFixture();
        var (_, _, handle, _) = BuildLive(f);

        // The original is a component on the child, so only that child's object is copied, without
        // the root above it.
        var copy = f.Engine.Scene.Instantiate(handle);

        Assert.NotSame(handle, copy);
        Assert.Equal("Grip", copy.Name);
        Assert.Null(copy.Transform.Parent);
        // The blade sits on the root, which is now outside the copied part, so the reference stays
        // on the original blade.
        Assert.Same(handle.blade, copy.blade);
    }

    [Fact]
    public void InstantiateLive_UnderItsOwnOriginal_DoesNotCopyItself()
    {
        using var f = new TemplateFixture();
        var (root, _, _, _) = BuildLive(f);

        var copy = f.Engine.Scene.Instantiate(root, root.Transform);

        // The original had two children, and the copy becomes its third. The copy has only the
        // first two, so it was taken without including itself.
        Assert.Equal(3, root.Transform.ChildCount);
        Assert.Equal(2, copy.Transform.ChildCount);
    }

    /// <summary>
    /// The original stands at (1, 2, 3) and the parent at x = 10. Without world position the local
    /// pose is carried over as it is; with it, the local x becomes 1 - 10 = -9.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, 2f, 3f)]
    [InlineData(true, false, 1f, 2f, 3f)]
    [InlineData(true, true, -9f, 2f, 3f)]
    public void InstantiateLive_PoseRules(bool underParent, bool worldPositionStays, float x, float y, float z)
    {
        using var f = new TemplateFixture();
        var parent = f.Engine.Scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = f.Engine.Scene.CreateObject("Original");
        original.Transform.Position = new Vector3(1, 2, 3);
        original.Transform.Rotation = MathX.Euler(new Vector3(0, 45, 0));

        var copy = f.Engine.Scene.Instantiate(original, underParent ? parent.Transform : null, worldPositionStays);

        Assert.Equal(new Vector3(x, y, z), copy.Transform.LocalPosition);
        // The parent is not rotated, so the local rotation should match in all three cases,
        // whichever rule sets the position.
        Assert.True(MathX.Angle(original.Transform.Rotation, copy.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void InstantiateLive_NestedDataWithACycle_CopiesTheCycle()
    {
        using var f = new TemplateFixture();
        var chain = f.Engine.Scene.CreateObject("Chain").AddComponent<Chain>();
        chain.head = new ChainLink { value = 1, next = new ChainLink { value = 2 } };
        // The second link points back to the first, so a copier that does not remember what it has
        // copied would never finish.
        chain.head.next.next = chain.head;

        var copy = f.Engine.Scene.Instantiate(chain);

        Assert.NotSame(chain.head, copy.head);
        Assert.Equal((1, 2), (copy.head!.value, copy.head.next!.value));
        Assert.Same(copy.head, copy.head.next.next);
    }

    [Fact]
    public void InstantiateLive_IgnoresDestroyedParts()
    {
        using var f = new TemplateFixture();
        var (root, blade, _, _) = BuildLive(f);
        // No frame runs between destroying and copying, so the copy must already leave the object
        // out.
        GameObject.Destroy(root.Transform.Find("Hidden")!.GameObject);

        var copy = f.Engine.Scene.Instantiate(root);

        Assert.Null(copy.Transform.Find("Hidden"));
        Assert.NotNull(blade.handle);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void InstantiateLive_PartsBuiltWhenWaking_AreBuiltOnceInEachCopy_LaterChildrenStillCopied(int generations)
    {
        using var f = new TemplateFixture();
        var root = f.Engine.Scene.CreateObject("Knife");
        var visual = f.Engine.Scene.CreateObject("Visual", root.Transform);
        // Inactive while the builder is added, so that it wakes only after its part count has been
        // set.
        visual.SetActive(false);
        visual.AddComponent<PartBuilder>().parts = 3;
        visual.SetActive(true);
        // Added beneath a part that was built on waking, so it is expected to be missing from the
        // copies, which build that part afresh.
        f.Engine.Scene.CreateObject("Stuck", visual.Transform.Find("Look")!);
        // An ordinary child added after the build, which must still be copied.
        f.Engine.Scene.CreateObject("Trail", root.Transform);

        var copy = root;
        // Each round copies the previous copy, so parts that were both copied and rebuilt would
        // pile up over three generations.
        for (var i = 0; i < generations; i++)
        {
            copy = f.Engine.Scene.Instantiate(copy);
        }

        var copyVisual = copy.Transform.Find("Visual")!;
        Assert.Equal(["Look"], Names(copyVisual));
        Assert.Equal(["Part0", "Part1", "Part2"], Names(copyVisual.Find("Look")!));
        Assert.Equal(["Visual", "Trail"], Names(copy.Transform));
        // The original keeps its own parts and the extra child: copying removes nothing from it.
        Assert.Equal(["Part0", "Part1", "Part2", "Stuck"], Names(visual.Transform.Find("Look")!));
    }

    /// <summary>
    /// Lists direct children in their sibling order, so the comparisons above check order as well
    /// as presence.
    /// </summary>
    private static List<string> Names(Transform parent)
    {
        var names = new List<string>();
        for (var i = 0; i < parent.ChildCount; i++)
        {
            names.Add(parent.GetChild(i).Name);
        }

        return names;
    }
}
