namespace Slowblade.Engine.Rendering;

/// <summary>
/// A stretch of a shader's code compiled in only where it can show: the source guards it with
/// "#ifdef NAME", and a draw gets the variant with NAME defined when any of the gating properties
/// is above zero. A software rasterizer runs both sides of a uniform branch, so code left in but
/// switched off would still be paid for by every fragment.
/// </summary>
public sealed record ShaderFeature(string Name, IReadOnlyList<int> GateIds);
