using Slowblade.Engine.Animation;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Game.Enemies;

/// <summary>The ways a lone enemy may react and flee; one is drawn at random when it panics.</summary>
public sealed class PanicEscapeConfig
{
    public Pattern[]? patterns;

    /// <summary>A pattern drawn uniformly from <paramref name="random"/>, or none when there are none.</summary>
    public Pattern? PickRandom(IRandomSource random)
        => patterns is { Length: > 0 } all ? all[random.Range(0, all.Length)] : null;

    /// <summary>One reaction and the flight that follows it.</summary>
    public sealed record Pattern
    {
        public string name = "";
        public AnimationClip? reactionClip;
        public float reactionDuration;
        public bool reactionBackpedal;
        public bool reactionClipTurns;
        public PanicLocomotion locomotion = PanicLocomotion.TurnAndRun;
        public AnimationClip? crawlClip;
        public bool crawlFacesFriend;
        public float crawlSpeedMultiplier = 0.5f;
        public float crawlYOffset;
        public float crawlPitchX;
        public float enterBlendTime;
        public float reactionSpeed = 1f;
        public float reactionEndFraction = 1f;
        public float reactionStartFraction;
        public bool reactionFaceVictim;
        public bool reactionUseRootMotion;
    }
}
