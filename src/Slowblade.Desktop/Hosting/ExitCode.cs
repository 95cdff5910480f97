namespace Slowblade.Desktop.Hosting;

/// <summary>The process's exit codes; the usage text lists the same.</summary>
internal static class ExitCode
{
    public const int Done = 0;

    /// <summary>Something unforeseen stopped the game; the log file holds the details.</summary>
    public const int Failed = 1;

    public const int BadCommandLine = 2;
    public const int NoDisplay = 3;

    /// <summary>Another running copy of the game holds the data folder.</summary>
    public const int DataFolderInUse = 4;

    /// <summary>A screenshot asked for on the command line could not be written.</summary>
    public const int ScreenshotFailed = 5;
}
