/*
 * Sorts template values into constants, references, containers and nested data; `default` is
 * Constant.
 */
namespace Slowblade.Engine.Templates;

internal enum TemplateValueKind
{
    Constant,
    ObjectReference,
    TransformReference,
    ComponentReference,
    Array,
    List,
    Nested,
}
