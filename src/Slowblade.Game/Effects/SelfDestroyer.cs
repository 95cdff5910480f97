using Slowblade.Engine.Core;

namespace Slowblade.Game.Effects;

/// <summary>Removes an effect object <see cref="lifetime"/> scaled seconds after it is enabled.</summary>
public sealed class SelfDestroyer : Component, IUpdatable
{
    public float lifetime = 1f;

    private float timer;

    public void Update()
    {
        timer -= Engine.Time.DeltaTime;
        if (timer <= 0f)
        {
            GameObject.Destroy(GameObject);
        }
    }

    protected override void OnEnable() => timer = lifetime;
}
