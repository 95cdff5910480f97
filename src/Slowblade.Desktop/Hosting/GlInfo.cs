using System.Runtime.InteropServices;

namespace Slowblade.Desktop.Hosting;

/// <summary>
/// The OpenGL renderer and version strings of the current context, for the start line. raylib
/// prints them only at its info level, which the host keeps quiet, so they are asked of the GL
/// library directly; where it cannot be found the answer is "unknown" rather than a failure.
/// </summary>
internal static unsafe class GlInfo
{
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;

    /// <summary>"renderer / version" of the context current on this thread; call with the window open.</summary>
    public static string Describe()
    {
        var getString = Find();
        if (getString is null)
        {
            return "unknown";
        }

        var renderer = Marshal.PtrToStringUTF8((nint)getString(Renderer));
        var version = Marshal.PtrToStringUTF8((nint)getString(Version));
        return (renderer ?? "unknown renderer") + " / " + (version ?? "unknown version");
    }

    private static delegate* unmanaged<uint, byte*> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glGetString", out var address))
            {
                return (delegate* unmanaged<uint, byte*>)address;
            }
        }

        return null;
    }
}
