using Raylib_cs;

namespace Slowblade.Desktop.Ui;

/// <summary>
/// Finds the GPU image of a texture source the UI painter does not own (a camera's render target
/// shown by a raw image). <paramref name="bottomUp"/> is true for render targets, whose rows are
/// stored bottom first.
/// </summary>
public delegate bool ExternalTextureResolver(object source, out Texture2D texture, out bool bottomUp);
