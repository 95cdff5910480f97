/*
 * Gives each template test its own engine, log and content folder, so files and loaded assets
 * don't leak between tests. A test writes its files with Write, loads them through the engine's
 * assets or LoadTemplate, and disposes the fixture to remove the folder.
 */
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Tests.Templates;

/// <summary>An engine on a manual clock whose content root is a fresh temporary folder.</summary>
public sealed class TemplateFixture : IDisposable
{
    public TemplateFixture()
    {
        Root = Directory.CreateTempSubdirectory("slowblade-content-").FullName;
        Engine = new GameEngine(new Slowblade.Engine.Time.ManualClock(), new Logger(Log), Root);
        // Templates name components by type, so without this step "Blade" or "Handle" in a test's
        // JSON would be unknown.
        Engine.Assets.ComponentTypes.Register(typeof(TemplateFixture).Assembly);
        Runner = new HeadlessRunner(Engine);
    }

    public string Root { get; }
    /// <summary>
    /// Initialised before the constructor body runs, which is why the logger there can already take
    /// it.
    /// </summary>
    public MemoryLogSink Log { get; } = new();
    public GameEngine Engine { get; }
    public HeadlessRunner Runner { get; }

    public int Errors => Log.Count(LogLevel.Error) + Log.Count(LogLevel.Exception);

    /// <summary>
    /// The path may hold folders, which are created as needed: "Fx/Spark" becomes Fx/Spark.json
    /// under Root. Writing the same path again replaces the text.
    /// </summary>
    public void Write(string resourcePath, string text, string extension = ".json")
    {
        var file = Path.Combine(Root, resourcePath + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Loads a template that must load; a failure shows the log.</summary>
    public Template LoadTemplate(string resourcePath)
    {
        var template = Engine.Assets.Load<Template>(resourcePath);
        Assert.True(template is not null, string.Join("\n", Log.Entries.Select(e => e.Message)));
        return template;
    }

    public void Dispose()
    {
        // The engine goes first, so it is shut down before its content folder disappears.
        Engine.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
