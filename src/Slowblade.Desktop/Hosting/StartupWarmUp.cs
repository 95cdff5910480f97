using Slowblade.Engine.Storage;
using Slowblade.Engine.Templates;

namespace Slowblade.Desktop.Hosting;

/// <summary>
/// Work the first frame would otherwise do on the main thread, done on a worker while the window
/// opens (about a tenth of a second the main thread spends waiting on the display): describing the
/// component types templates configure and the records the save and progress files hold. It only
/// fills caches that would be filled on demand anyway, so nothing waits for it and a failure
/// costs nothing but the head start.
/// </summary>
internal static class StartupWarmUp
{
    public static Task Start() => Task.Run(Run);

    private static void Run()
    {
        TemplateTypes.Prepare(typeof(Slowblade.Engine.Core.Component).Assembly);
        TemplateTypes.Prepare(typeof(Slowblade.Game.Flow.Main).Assembly);
        TemplateTypes.Prepare(typeof(Morvo.HyperCasual.SystemService).Assembly);
        RecordJson.Prepare(typeof(Morvo.HyperCasual.SystemService.SaveData));
        RecordJson.Prepare(typeof(Slowblade.Game.Progress.UserData));
    }
}
