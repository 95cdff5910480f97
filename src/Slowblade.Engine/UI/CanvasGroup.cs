using Slowblade.Engine.Core;

namespace Slowblade.Engine.UI;

/// <summary>
/// Applies to every graphic and selectable below it: alpha multiplies, and a false
/// <see cref="Interactable"/> or <see cref="BlocksRaycasts"/> anywhere up the chain wins. A
/// disabled group has no effect. Read by each layout pass.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointers pass through every graphic below to whatever lies underneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
