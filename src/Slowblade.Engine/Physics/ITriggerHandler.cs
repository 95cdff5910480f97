namespace Slowblade.Engine.Physics;

/// <summary>
/// Implemented by components that hear trigger overlaps: those on a collider's own object and on
/// its body's object. Called after the physics step, never inside it, so handlers may create,
/// destroy, re-parent, deactivate and teleport. The argument is the collider on the
/// other side of the pair.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}
