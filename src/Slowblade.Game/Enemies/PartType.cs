namespace Slowblade.Game.Enemies;

/// <summary>The kind of a severable body part; it decides the sever impulse.</summary>
public enum PartType
{
    Head = 0,
    Torso = 1,
    UpperArm = 2,
    LowerArm = 3,
    UpperLeg = 4,
    LowerLeg = 5,
}
