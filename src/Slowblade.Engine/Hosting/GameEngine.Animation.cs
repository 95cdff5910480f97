using Slowblade.Engine.Animation;

namespace Slowblade.Engine.Hosting;

public sealed partial class GameEngine
{
    private AnimationSystem? animation;

    /// <summary>The animators of this engine, advanced in <see cref="FramePhase.Animation"/>; made on first use.</summary>
    public AnimationSystem Animation => animation ??= CreateAnimation();

    // At construction, so that templates naming clips and controllers find their loaders (and treat
    // them as shared assets) before anything touches the animation system.
    private void RegisterAnimationLoaders() => AnimationAssets.RegisterLoaders(Assets);

    private AnimationSystem CreateAnimation()
    {
        var system = new AnimationSystem(this);
        AddSystem(FramePhase.Animation, system);
        return system;
    }
}
