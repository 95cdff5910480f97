namespace Slowblade.Engine.Core;

/// <summary>A component called once per frame after every <see cref="IUpdatable"/> and the animators.</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}
