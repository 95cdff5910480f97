namespace Slowblade.Desktop.Hosting;

internal static class ExitCode
{
    public const int Done = 0;
    public const int BadCommandLine = 2;
    public const int NoDisplay = 3;

    /// <summary>Another running copy of the game holds the data folder.</summary>
    public const int DataFolderInUse = 4;
}
