/*
 * Writes the unscaled time it is handed to a global shader float, through an id looked up once.
 */
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.TimeControl;

public sealed partial class TimeManager
{
    private static readonly int unscaledTimeId = ShaderProperty.PropertyToId(UnscaledTimePropertyName);

    partial void PublishToShaders(float unscaledTime) => Engine.Rendering.Globals.SetFloat(unscaledTimeId, unscaledTime);
}
