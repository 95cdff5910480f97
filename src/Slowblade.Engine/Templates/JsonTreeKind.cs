/*
 * Tells which kind of value a JsonTree node holds, with true and false as separate kinds so that a
 * bool needs no further field.
 */
namespace Slowblade.Engine.Templates;

internal enum JsonTreeKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}
