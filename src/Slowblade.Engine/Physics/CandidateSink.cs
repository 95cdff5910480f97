using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Slowblade.Engine.Physics;

/// <summary>Hands each proxy of a tree box query straight to the running trigger sweep: no list, no interface calls in the walk.</summary>
internal readonly struct CandidateSink : ISink<IDynamicTreeProxy>
{
    private readonly PhysicsWorld owner;

    public CandidateSink(PhysicsWorld owner)
    {
        this.owner = owner;
    }

    public void Add(in IDynamicTreeProxy item) => owner.TestSweepCandidate(item);
}
