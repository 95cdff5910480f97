using Slowblade.Engine.Physics;

namespace Slowblade.Engine.Hosting;

public sealed partial class GameEngine
{
    private PhysicsWorld? physics;

    /// <summary>
    /// This engine's physics world, made on first use and disposed with the engine. The engine
    /// never steps it: the game calls <see cref="PhysicsWorld.Step"/> from a fixed update.
    /// </summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics is null)
            {
                physics = new PhysicsWorld(Log);
                Own(physics);
            }

            return physics;
        }
    }
}
