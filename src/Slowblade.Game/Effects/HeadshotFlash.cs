using Slowblade.Engine.Core;

namespace Slowblade.Game.Effects;

/// <summary>A glow a template may place under an enemy; nothing starts it. Its renderers are left out of tinting and darkening.</summary>
public sealed class HeadshotFlash : Component
{
}
