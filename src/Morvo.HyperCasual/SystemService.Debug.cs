namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Called when the debug "previous level" control is used; set by the scene controller.</summary>
    public Action? OnPrevLevelButton { get; set; }

    /// <summary>Called when the debug "next level" control is used; set by the scene controller.</summary>
    public Action? OnNextLevelButton { get; set; }

    /// <summary>The click handler of the debug "previous level" control.</summary>
    public void PrevLevelButtonClicked() => OnPrevLevelButton?.Invoke();

    /// <summary>The click handler of the debug "next level" control.</summary>
    public void NextLevelButtonClicked() => OnNextLevelButton?.Invoke();
}
