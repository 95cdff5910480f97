using Slowblade.Desktop.Hosting;
using Slowblade.Game.Flow;

namespace Slowblade.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("Slowblade: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCode.BadCommandLine;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return ExitCode.Done;
        }

        try
        {
            GameStartup.RegisterStatics();
            return DesktopHost.Run(options, new GameScene(options.Level), Console.Error);
        }
        catch (Exception e)
        {
            // The engine loop catches what the game throws; this is the host itself failing. One
            // line for the person at the terminal, and the documented code instead of a crash dump.
            Console.Error.WriteLine("Slowblade: stopped by an unexpected " + e.GetType().Name + ": " + e.Message);
            return ExitCode.Failed;
        }
    }
}
