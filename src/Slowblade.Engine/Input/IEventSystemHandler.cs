namespace Slowblade.Engine.Input;

/// <summary>Marks components that receive pointer events from the <see cref="EventSystem"/>.</summary>
public interface IEventSystemHandler
{
}
