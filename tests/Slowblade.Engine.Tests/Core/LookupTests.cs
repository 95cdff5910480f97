/*
 * Checks how components and objects are looked up down, up and by name in one fixed hierarchy that
 * has an inactive branch and a destroyed object. Build makes the tree, and NameOf turns a found
 * component back into its dictionary key so that results compare as text. No test runs a frame, so
 * a destroyed object or component has to disappear from lookups before any sweep has removed it.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Core;

public sealed class LookupTests
{
    private interface IMarked
    {
    }

    private sealed class Part : Component, IMarked
    {
    }

    private sealed class Other : Component
    {
    }

    // root ─ a (inactive) ─ a1
    //      └ b ─ b1 (destroyed)
    //          └ b2
    private static (GameEngine Engine, Dictionary<string, GameObject> Objects) Build()
    {
        var engine = HeadlessRunner.Create().Engine;
        var objects = new Dictionary<string, GameObject>();
        var root = objects["root"] = engine.Scene.CreateObject("root");
        var a = objects["a"] = engine.Scene.CreateObject("a", root.Transform);
        objects["a1"] = engine.Scene.CreateObject("a1", a.Transform);
        var b = objects["b"] = engine.Scene.CreateObject("b", root.Transform);
        // b1 and b2 share the scene name "same", so only the dictionary keys tell them apart; that
        // is why NameOf searches the dictionary instead of reading the object's name.
        objects["b1"] = engine.Scene.CreateObject("same", b.Transform);
        objects["b2"] = engine.Scene.CreateObject("same", b.Transform);
        foreach (var name in new[] { "a1", "b1", "b2" })
        {
            objects[name].AddComponent<Part>();
        }

        root.AddComponent<Other>();
        a.SetActive(false);
        GameObject.Destroy(objects["b1"]);
        return (engine, objects);
    }

    private static string NameOf(Component? c, Dictionary<string, GameObject> objects)
        => c is null ? "none" : objects.First(pair => pair.Value == c.GameObject).Key;

    [Theory]
    [InlineData(false, "b2")]
    [InlineData(true, "a1 b2")]
    public void InChildren_WalksInHierarchyOrder_SkippingDestroyedAndOptionallyInactive(bool includeInactive, string expected)
    {
        // a1 is itself active but sits under the inactive a, so it appears only when inactive
        // objects are included. The single lookup must return the first of the list, and the
        // scene-wide search must give the same order.
        var (engine, objects) = Build();
        using var _ = engine;
        var found = objects["root"].GetComponentsInChildren<IMarked>(includeInactive);
        Assert.Equal(expected, string.Join(' ', found.Select(p => NameOf((Component)p, objects))));
        Assert.Equal(expected.Split(' ')[0], NameOf((Component?)objects["root"].GetComponentInChildren<IMarked>(includeInactive), objects));
        Assert.Equal(expected, string.Join(' ', engine.Scene.FindObjectsOfType<Part>(includeInactive).Select(p => NameOf(p, objects))));
    }

    [Fact]
    public void InParent_FindsTheNearestAncestor_AndFindByNameGoesDepthFirstFromTheRoot()
    {
        var (engine, objects) = Build();
        using var _ = engine;
        Assert.Equal("root", NameOf(objects["b2"].GetComponentInParent<Other>(), objects));
        // The upward search starts at the object itself, so b2 finds its own Part.
        Assert.Equal("b2", NameOf(objects["b2"].GetComponentInParent<Part>(), objects));
        Assert.Null(objects["a1"].GetComponentInParent<Part>());
        Assert.Equal("a1", NameOf(objects["a1"].GetComponentInParent<Part>(includeInactive: true), objects));

        Assert.Same(objects["root"], engine.Scene.Find("root"));
        // Search by name also finds objects in an inactive branch, but for "same" it passes over
        // the destroyed b1 and reaches b2.
        Assert.Same(objects["a1"], engine.Scene.Find("a1"));
        Assert.Same(objects["b2"], engine.Scene.Find("same"));
        Assert.True(objects["b2"].InstanceId != objects["b1"].InstanceId);
    }

    [Fact]
    public void GetOrAdd_AddsOnce_AndARemovedComponentReadsAbsentAtOnce()
    {
        var (engine, objects) = Build();
        using var _ = engine;
        var b = objects["b"];
        // The Part on the child b2 doesn't count; b has none of its own yet, so one is added.
        var added = b.GetOrAddComponent<Part>();
        Assert.Same(added, b.GetOrAddComponent<Part>());
        GameObject.Destroy(added);
        Assert.Null(b.GetComponent<Part>());
        // Written as out var _ because _ is already a variable here, the one that disposes the
        // engine; a bare out _ would refer to it.
        Assert.False(b.TryGetComponent<IMarked>(out var _));
    }
}
