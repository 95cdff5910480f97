using System.Runtime.InteropServices;
using Raylib_cs;

namespace Slowblade.Desktop.Rendering;

/// <summary>
/// Waits until the GPU has done everything asked of it so far, so that a profiled phase carries
/// its own drawing rather than whichever later phase first waits for it. Only where the system's
/// GL library can be reached by name; elsewhere it does nothing.
/// </summary>
internal static partial class GpuWait
{
    private static bool unavailable;

    public static void Finish() => Call(wait: true);

    /// <summary>Hands everything asked of the GPU so far to it without waiting (llvmpipe starts rasterising on a flush).</summary>
    public static void Flush() => Call(wait: false);

    private static void Call(bool wait)
    {
        Rlgl.DrawRenderBatchActive();
        if (unavailable)
        {
            return;
        }

        try
        {
            if (wait)
            {
                GlFinish();
            }
            else
            {
                GlFlush();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
