using Slowblade.Engine.Core;

namespace Slowblade.Engine.Tests.Templates.Other;

/// <summary>Shares its simple name with <see cref="Templates.Twin"/>, to make the name ambiguous.</summary>
public sealed class Twin : Component
{
}
