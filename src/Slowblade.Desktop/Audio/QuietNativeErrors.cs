using System.Runtime.InteropServices;

namespace Slowblade.Desktop.Audio;

/// <summary>
/// Points the process's native standard error at /dev/null while a native call runs, then back.
/// Opening the sound device makes ALSA print dozens of "cannot find card" lines straight to file
/// descriptor 2 on machines without sound; the host says what matters in one line of its own.
/// Only on Linux and macOS; elsewhere, or if any step fails, nothing is redirected.
/// </summary>
internal readonly partial struct QuietNativeErrors : IDisposable
{
    private const int StandardError = 2;
    private readonly int saved;

    private QuietNativeErrors(int saved) => this.saved = saved;

    public static QuietNativeErrors Begin()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            return new QuietNativeErrors(-1);
        }

        try
        {
            Console.Error.Flush();
            var saved = Dup(StandardError);
            if (saved < 0)
            {
                return new QuietNativeErrors(-1);
            }

            var nowhere = Open("/dev/null", 1);
            if (nowhere < 0 || Dup2(nowhere, StandardError) < 0)
            {
                if (nowhere >= 0)
                {
                    _ = Close(nowhere);
                }

                _ = Close(saved);
                return new QuietNativeErrors(-1);
            }

            _ = Close(nowhere);
            return new QuietNativeErrors(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietNativeErrors(-1);
        }
    }

    public void Dispose()
    {
        if (saved >= 0)
        {
            _ = Dup2(saved, StandardError);
            _ = Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int descriptor);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
