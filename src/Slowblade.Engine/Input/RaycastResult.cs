using Slowblade.Engine.Core;

namespace Slowblade.Engine.Input;

/// <summary>
/// One hit reported by a raycaster module. Hits rank by <see cref="SortingOrder"/> (higher first),
/// then <see cref="Depth"/> (higher first: drawn later), then report order.
/// </summary>
public readonly record struct RaycastResult(GameObject GameObject, IRaycasterModule Module, int SortingOrder, int Depth);
