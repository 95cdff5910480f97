/*
 * Pairs a configured member with the value that produces what each instance receives.
 */
namespace Slowblade.Engine.Templates;

internal readonly record struct TemplateAssignment(ConfiguredMember Member, TemplateValue Value);
