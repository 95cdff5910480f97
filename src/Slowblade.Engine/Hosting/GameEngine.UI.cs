using Slowblade.Engine.Input;
using Slowblade.Engine.UI;

namespace Slowblade.Engine.Hosting;

public sealed partial class GameEngine
{
    private UISystem? ui;
    private EventSystem? events;

    /// <summary>The canvases, their layout pass and the UI draw list; created (and its frame systems registered) on first use.</summary>
    public UISystem UI => ui ??= new UISystem(this);

    /// <summary>The pointer event system; created (and registered in the input phase) on first use.</summary>
    public EventSystem Events => events ??= new EventSystem(this);
}
