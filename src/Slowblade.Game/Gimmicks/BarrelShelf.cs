/*
 * Links a platform's break event to a barrel's release, passing on the volley that broke it.
 */
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Gimmicks;

/// <summary>A breakable plank a barrel stands on: when the plank breaks, the barrel drops and rolls.</summary>
public class BarrelShelf : Component
{
    public BreakablePlatform? platform;
    public EnemyBarrel? barrel;

    private BreakablePlatform? subscribed;
    private Action? onBroken;

    protected override void Awake()
    {
        platform ??= GetComponent<BreakablePlatform>();
        if (platform.IsAlive())
        {
            // Remembered separately so OnDestroy unsubscribes from this same platform even if the
            // public field is reassigned.
            subscribed = platform;
            subscribed.OnBroken += onBroken ??= LetBarrelGo;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null && onBroken is not null)
        {
            subscribed.OnBroken -= onBroken;
        }

        subscribed = null;
    }

    private void LetBarrelGo()
    {
        if (barrel.IsAlive())
        {
            // Break stores BrokenByVolleyId before raising OnBroken, so a plank broken by volley 7
            // passes 7 here; −1 means no volley.
            barrel.ReleaseFromRope(platform.IsAlive() ? platform.BrokenByVolleyId : -1);
        }
    }
}
