namespace Slowblade.Engine.Rendering;

/// <summary>
/// The renderer type of a character body. Mannequins are rigid segments per bone, so it draws
/// like a mesh renderer; the type exists because game code treats body renderers apart
/// (dissolves, death materials).
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}
