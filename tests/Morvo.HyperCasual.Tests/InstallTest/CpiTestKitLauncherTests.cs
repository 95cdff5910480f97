/*
 * Checks that launchers leave exactly one test kit in the scene, or none and an error when the
 * template cannot supply one. One theory builds an engine for each case, adds an optional kit and
 * then two launchers, and counts the kits found.
 */
using Morvo.HyperCasual.InstallTest;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Templates;
using Slowblade.Engine.Time;

namespace Morvo.HyperCasual.Tests.InstallTest;

public sealed class CpiTestKitLauncherTests
{
    /// <summary>
    /// Selects what stands behind the launcher's template path: the engine's default content, an
    /// empty folder, or a template registered in code whose builder adds nothing.
    /// </summary>
    public enum Source
    {
        Content,
        Missing,
        WithoutKit,
    }

    [Theory]
    [InlineData(false, Source.Content, 1, true, false)]
    [InlineData(true, Source.Content, 1, false, false)]
    [InlineData(false, Source.Missing, 0, false, true)]
    [InlineData(false, Source.WithoutKit, 0, false, true)]
    public void Launch_MakesOneLastingKitOnlyWhenNoneExists(bool kitInScene, Source source, int kits, bool madePersistent, bool logsError)
    {
        var log = new MemoryLogSink();
        var empty = Directory.CreateTempSubdirectory("slowblade-no-content-");
        try
        {
            // Declared inside the try so that the engine is disposed before the finally block
            // deletes its content folder.
            using var engine = new GameEngine(new ManualClock(), new Logger(log), source == Source.Missing ? empty.FullName : null);
            engine.Assets.ComponentTypes.Register(typeof(CpiTestKit).Assembly);
            if (source == Source.WithoutKit)
            {
                engine.Assets.Register(CpiTestKitLauncher.TemplatePath, Template.FromCode("CpiTestKit", _ => { }));
            }

            // A kit already in the scene must exist before the launchers do, because they look for
            // one before making their own.
            var placed = kitInScene ? engine.Scene.CreateObject("Services").AddComponent<CpiTestKit>() : null;
            var launcher = engine.Scene.CreateObject("Launcher").AddComponent<CpiTestKitLauncher>();
            // The second launcher must neither add another kit nor replace the first.
            engine.Scene.CreateObject("SecondLauncher").AddComponent<CpiTestKitLauncher>();

            var found = new List<CpiTestKit>();
            engine.Scene.FindObjectsOfType(found, includeInactive: true);
            Assert.Equal(kits, found.Count);
            Assert.Equal(logsError, log.Count(LogLevel.Error) > 0);
            if (kits == 1)
            {
                Assert.Same(found[0], launcher.Kit);
                Assert.Equal(madePersistent, found[0].GameObject.IsPersistent);
                Assert.True(placed is null || placed == launcher.Kit);
            }
            else
            {
                Assert.Null(launcher.Kit);
            }
        }
        finally
        {
            empty.Delete(recursive: true);
        }
    }
}
