using Slowblade.Engine.Animation;

namespace Slowblade.Engine.Hosting;

public sealed partial class GameEngine
{
    private AnimationSystem? animation;

    /// <summary>
    /// The animators of this engine, advanced in <see cref="FramePhase.Animation"/>. Made on first use,
    /// which also teaches <see cref="Assets"/> to read clips and controllers; the composition root
    /// touches it at start so templates can name them.
    /// </summary>
    public AnimationSystem Animation => animation ??= CreateAnimation();

    private AnimationSystem CreateAnimation()
    {
        var system = new AnimationSystem(this);
        AnimationAssets.RegisterLoaders(Assets);
        AddSystem(FramePhase.Animation, system);
        return system;
    }
}
