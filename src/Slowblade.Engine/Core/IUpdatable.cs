namespace Slowblade.Engine.Core;

/// <summary>A component that updates itself once per frame, in the update phase.</summary>
public interface IUpdatable
{
    void Update();
}
