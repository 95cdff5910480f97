using System.Globalization;
using System.Text;
using Slowblade.Engine.Time;

namespace Slowblade.Engine.Logging;

/// <summary>
/// Appends entries, without colour tags, to a log file (slowblade.log in the data directory). When
/// the file would pass <see cref="MaximumBytes"/> it is rotated once: the old file becomes
/// "slowblade.log.1" (replacing an older one) and a new file starts. A disk that refuses writes
/// turns the sink off instead of failing the caller; so does <see cref="Dispose"/>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "slowblade.log";
    public const long DefaultMaximumBytes = 1024 * 1024;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly IWallClock wallClock;
    private readonly StringBuilder line = new(256);
    private readonly Lock gate = new();
    private FileStream? stream;

    // Off for good after a refused write or after Dispose: the logger may outlive the sink's owner,
    // and a write then must not reopen a file nobody will close.
    private bool failed;

    public FileLogSink(string directory, IWallClock wallClock, long maximumBytes = DefaultMaximumBytes, string fileName = DefaultFileName)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maximumBytes, 256L);
        this.wallClock = wallClock;
        MaximumBytes = maximumBytes;
        Path = System.IO.Path.Combine(directory, fileName);
    }

    public string Path { get; }

    public string RotatedPath => Path + ".1";

    public long MaximumBytes { get; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (failed)
            {
                return;
            }

            line.Clear();
            line.Append(wallClock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(' ');
            line.Append(entry.Level switch
            {
                LogLevel.Warning => "warning ",
                LogLevel.Error => "error ",
                LogLevel.Exception => "exception ",
                _ => "info ",
            });
            ColorTags.Convert(entry.Message, line, ansi: false);
            if (entry.Context is not null)
            {
                line.Append(" (").Append(entry.Context).Append(')');
            }

            if (entry.Exception is not null)
            {
                line.Append('\n').Append(entry.Exception.StackTrace);
            }

            line.Append('\n');
            var bytes = utf8.GetBytes(line.ToString());
            try
            {
                stream ??= Open();
                if (stream.Length > 0 && stream.Length + bytes.Length > MaximumBytes)
                {
                    Rotate();
                }

                // One entry larger than the cap is cut rather than dropped.
                stream.Write(bytes, 0, (int)Math.Min(bytes.Length, MaximumBytes));
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
                stream?.Dispose();
                stream = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            failed = true;
            stream?.Dispose();
            stream = null;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    private void Rotate()
    {
        stream!.Dispose();
        stream = null;
        File.Move(Path, RotatedPath, overwrite: true);
        stream = Open();
    }
}
