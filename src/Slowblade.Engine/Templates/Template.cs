using Slowblade.Engine.Core;

namespace Slowblade.Engine.Templates;

/// <summary>
/// A hierarchy of scene objects to instantiate: loaded from a JSON file under content/ by the
/// <see cref="Assets.AssetStore"/> ("Enemies/Grunt" → content/Enemies/Grunt.json), or written in code
/// with <see cref="FromCode"/>. Immutable once loaded and shared by every instance; see
/// <see cref="Scene.Instantiate(Template, Transform?)"/>.
/// </summary>
public sealed class Template
{
    private Action<GameObject>? build;

    internal Template(string name, string resourcePath)
    {
        Name = name;
        ResourcePath = resourcePath;
    }

    /// <summary>The root object's name; instances carry it.</summary>
    public string Name { get; private set; }

    /// <summary>The path it was loaded from ("" for templates made in code).</summary>
    public string ResourcePath { get; }

    /// <summary>Objects in the template, nested templates expanded (1 for a template made in code).</summary>
    public int ObjectCount => Objects.Length == 0 ? 1 : Objects.Length;

    internal TemplateObject[] Objects { get; private set; } = [];

    internal Action<GameObject>? Build => build;

    internal bool IsComplete => Objects.Length > 0 || build is not null;

    /// <summary>
    /// A template whose instances are built by <paramref name="build"/>, called with the new root
    /// (already named, at its pose, suspended): whatever it adds gets its creation hooks after it
    /// returns, children before parents, like a loaded template's.
    /// </summary>
    public static Template FromCode(string name, Action<GameObject> build)
        => new(name, "") { build = build ?? throw new ArgumentNullException(nameof(build)) };

    internal void Complete(TemplateObject[] objects)
    {
        Objects = objects;
        Name = objects[0].Name;
    }

    public override string ToString() => "Template " + Name;
}
