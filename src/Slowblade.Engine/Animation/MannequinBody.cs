namespace Slowblade.Engine.Animation;

/// <summary>A ragdoll body on a bone, with its mass in kilograms; bones without one ride on their parent's body.</summary>
public readonly record struct MannequinBody(HumanBone Bone, float Mass);
