namespace Slowblade.Engine.Core;

/// <summary>
/// Marks a non-public field (or a property with a setter) as configured data: templates may set
/// it and copies of a live object copy it. Public instance fields are configured without this
/// mark; a public field marked <see cref="NonSerializedAttribute"/> is runtime state instead.
/// Runtime state starts in the constructor and is never copied.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ConfiguredAttribute : Attribute
{
}
