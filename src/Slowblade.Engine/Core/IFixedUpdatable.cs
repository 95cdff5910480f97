namespace Slowblade.Engine.Core;

/// <summary>
/// A component called once per fixed step, between the physics pre-step hooks and post-step hooks.
/// <see cref="Time.GameTime.FixedDeltaTime"/> and <see cref="Time.GameTime.FixedRealDeltaTime"/>
/// give the step's length and real length.
/// </summary>
public interface IFixedUpdatable
{
    void FixedUpdate();
}
