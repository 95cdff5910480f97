/*
 * Opens the window when xUnit creates the fixture and closes it when the collection's tests are
 * done.
 */
using Slowblade.Desktop.Hosting;

namespace Slowblade.Desktop.Tests.Rendering;

/// <summary>One real window for every window test (raylib has one per process); 270 × 480, portrait.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 270;
    public const int Height = 480;

    public WindowFixture()
    {
        if (!DesktopWindow.TryOpen(Width, Height, vsync: false, out var error))
        {
            throw new InvalidOperationException("Window tests need a display (test.sh runs them under xvfb-run): " + error);
        }
    }

    public void Dispose() => DesktopWindow.Close();
}

/// <summary>
/// Classes in this collection share the fixture and run one after another, so no two draw in the
/// window at once.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
