/*
 * Names six basic shapes; a default-initialised value is Cube, numbered zero.
 */
namespace Slowblade.Engine.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Quad,
    Plane,
}
