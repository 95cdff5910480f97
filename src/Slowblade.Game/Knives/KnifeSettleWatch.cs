using Slowblade.Engine.Core;

namespace Slowblade.Game.Knives;

/// <summary>
/// Runs the settle check of a deflected knife each frame; a bounced knife has left its owner's
/// flight loop, so it needs its own tick until it rests and has cooled, then switches itself off.
/// </summary>
public sealed class KnifeSettleWatch : Component, IUpdatable
{
    private Knife? knife;

    public void Update()
    {
        knife ??= GetComponent<Knife>();
        if (knife is null || (knife.IsSettled && !knife.IsCoolFading))
        {
            Enabled = false;
            return;
        }

        if (knife.IsSettled)
        {
            knife.TickCoolFade();
            return;
        }

        knife.TickDeflectSettle();
    }
}
