/*
 * Finds the repository root above the test binaries, then reads project files as XML and engine
 * sources as plain text. No project is built or evaluated, so the tests see only what is written
 * in each file. The two package tests walk every project found under the four top folders, while
 * the project reference test covers just the projects listed in its table.
 */
using System.Xml.Linq;

namespace Slowblade.Engine.Tests.Architecture;

/// <summary>
/// The layers point one way (Desktop → Game → Kit → Engine), only the host and offline tools
/// touch Raylib, and only the engine's physics folder touches Jitter2. Read from the project files
/// and sources, so a stray reference fails here before it spreads.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>
    /// Found once for the class. If the search fails, the type cannot initialise and its tests fail
    /// together.
    /// </summary>
    private static readonly string root = FindRoot();

    /// <summary>
    /// Each row holds the complete list of direct references, not an upper limit, so a missing
    /// reference fails as well as an extra one. An empty list means the project may reference no
    /// other.
    /// </summary>
    public static TheoryData<string, string[]> AllowedProjectReferences => new()
    {
        { "src/Slowblade.Engine/Slowblade.Engine.csproj", [] },
        { "src/Morvo.HyperCasual/Morvo.HyperCasual.csproj", ["Slowblade.Engine"] },
        { "src/Slowblade.Game/Slowblade.Game.csproj", ["Morvo.HyperCasual"] },
        { "src/Slowblade.Desktop/Slowblade.Desktop.csproj", ["Slowblade.Game"] },
    };

    [Theory]
    [MemberData(nameof(AllowedProjectReferences))]
    public void ProjectReferences_PointOneWay(string project, string[] allowed)
    {
        var references = ProjectReferences(Path.Combine(root, project));
        // Both sides are sorted, so the order in the project file does not matter, but a reference
        // listed twice does.
        Assert.Equal(allowed.Order(StringComparer.Ordinal), references.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Raylib_IsReferencedOnlyByTheHostToolsTestsAndBenchmarks()
    {
        foreach (var project in AllProjects())
        {
            if (!PackageReferences(project).Contains("Raylib-cs"))
            {
                continue;
            }

            // Separators become forward slashes so that the prefixes below match on Windows too.
            var relative = Path.GetRelativePath(root, project).Replace('\\', '/');
            Assert.True(
                relative.StartsWith("src/Slowblade.Desktop/", StringComparison.Ordinal)
                || relative.StartsWith("tools/", StringComparison.Ordinal)
                || relative.StartsWith("bench/", StringComparison.Ordinal)
                || relative.StartsWith("tests/Slowblade.Desktop.Tests/", StringComparison.Ordinal),
                $"{relative} must not reference Raylib-cs");
        }
    }

    [Fact]
    public void Jitter_IsReferencedOnlyByTheEngineAndUsedOnlyInItsPhysicsFolder()
    {
        foreach (var project in AllProjects())
        {
            var relative = Path.GetRelativePath(root, project).Replace('\\', '/');
            if (PackageReferences(project).Contains("Jitter2"))
            {
                Assert.True(
                    relative == "src/Slowblade.Engine/Slowblade.Engine.csproj" || relative.StartsWith("bench/", StringComparison.Ordinal),
                    $"{relative} must not reference Jitter2");
            }
        }

        var engine = Path.Combine(root, "src", "Slowblade.Engine");
        foreach (var file in Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(engine, file).Replace('\\', '/');
            // Build output is skipped along with the one folder that may use the library. The
            // closing slash keeps a sibling folder whose name merely starts with Physics inside
            // the check.
            if (relative.StartsWith("Physics/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                continue;
            }

            // A plain text match, so it also catches deeper namespaces that begin with Jitter2.
            Assert.DoesNotContain("using Jitter2", File.ReadAllText(file), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Yields project files lazily from the four top folders. A folder that does not exist is
    /// skipped, so a checkout without it can still pass.
    /// </summary>
    private static IEnumerable<string> AllProjects()
    {
        foreach (var folder in new[] { "src", "tools", "tests", "bench" })
        {
            var path = Path.Combine(root, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }

            foreach (var project in Directory.EnumerateFiles(path, "*.csproj", SearchOption.AllDirectories))
            {
                yield return project;
            }
        }
    }

    /// <summary>
    /// Reduces each Include path to a bare project name, so
    /// "..\Slowblade.Engine\Slowblade.Engine.csproj" becomes "Slowblade.Engine". Backslashes are
    /// replaced first because they do not separate folders outside Windows, where the whole path
    /// would otherwise be taken as the file name.
    /// </summary>
    private static List<string> ProjectReferences(string project)
        => XDocument.Load(project).Descendants("ProjectReference")
            .Select(e => Path.GetFileNameWithoutExtension(e.Attribute("Include")!.Value.Replace('\\', '/')))
            .ToList();

    /// <summary>
    /// Names are compared without regard to case, as NuGet package ids are. An entry without an
    /// Include attribute throws.
    /// </summary>
    private static HashSet<string> PackageReferences(string project)
        => XDocument.Load(project).Descendants("PackageReference")
            .Select(e => e.Attribute("Include")!.Value)
            .ToHashSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file. Parent is null above
    /// the drive root, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Slowblade.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Repository root (Slowblade.slnx) not found above the test binaries.");
    }
}
