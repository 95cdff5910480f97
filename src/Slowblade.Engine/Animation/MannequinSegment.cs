using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Animation;

/// <summary>
/// One primitive of a mannequin, in its bone's local space: centre, rotation, size (world units at
/// scale 1; a capsule's y is its full length), colour, and whether it collides.
/// </summary>
public readonly record struct MannequinSegment(HumanBone Bone, MannequinShape Shape, Vector3 Center, Quaternion Rotation, Vector3 Size, Color Color, bool Collides);
