namespace Slowblade.Desktop.Hosting;

internal static class ExitCode
{
    public const int Done = 0;
    public const int BadCommandLine = 2;
    public const int NoDisplay = 3;
}
