using Slowblade.Desktop.Hosting;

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

        return DesktopHost.Run(options, scene: null, Console.Error);
    }
}
