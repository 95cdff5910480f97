using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Input;

/// <summary>
/// One hit reported by a raycaster module. Hits rank by their module's
/// <see cref="IRaycasterModule.SortOrderPriority"/> (higher first: every overlay canvas ranks above
/// a module that keeps the default), then <see cref="SortingOrder"/>, then <see cref="Depth"/>
/// (higher first: drawn later), then <see cref="Distance"/> (nearer first), then report order.
/// </summary>
public readonly record struct RaycastResult(
    GameObject GameObject,
    IRaycasterModule Module,
    int SortingOrder,
    int Depth,
    float Distance = 0f,
    Vector3 WorldPosition = default,
    Vector3 WorldNormal = default,
    Vector2 ScreenPosition = default);
