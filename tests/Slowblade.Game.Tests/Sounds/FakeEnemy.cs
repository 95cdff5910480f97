using Slowblade.Engine.Core;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Tests.Sounds;

/// <summary>Stands in for an enemy: the loops let go of it once it is marked dead.</summary>
internal sealed class FakeEnemy : Component, ILoopSoundOwner
{
    public bool dead = false;

    public bool IsDead => dead;
}
