namespace Slowblade.Engine.Animation;

/// <summary>
/// Puts meshes, colliders, bodies and joints on a built mannequin's bones. Rendering and physics
/// plug in here; until they do, a mannequin is bones alone.
/// </summary>
public static class MannequinDressing
{
    /// <summary>Called for every built mannequin; the hooks add what their layer owns.</summary>
    public static void Dress(Mannequin mannequin, HumanoidRig rig, MannequinLayout layout)
    {
    }
}
