namespace Slowblade.Engine.Physics;

/// <summary>
/// Implemented by components that hear solid contacts beginning: those on a collider's own object
/// and on its body's object. Called after the physics step.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
}
