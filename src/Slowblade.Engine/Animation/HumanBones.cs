namespace Slowblade.Engine.Animation;

/// <summary>Names and structure of the humanoid skeleton shared by rigs, clips and the mannequin.</summary>
public static class HumanBones
{
    public const int Count = 17;

    private static readonly string[] names =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "Left_UpperArm", "Left_LowerArm", "Left_Hand",
        "Right_UpperArm", "Right_LowerArm", "Right_Hand",
        "Left_UpperLeg", "Left_LowerLeg", "Left_Foot",
        "Right_UpperLeg", "Right_LowerLeg", "Right_Foot",
    ];

    // The explodable enemy finds its damageable parts by the "Part_" prefix: head, torso and the
    // limb segments. Hips, spine, neck, hands and feet are not parts and keep their rig names.
    private static readonly string[] partNames =
    [
        "Hips", "Spine", "Part_Torso", "Neck", "Part_Head",
        "Part_UpperArm_L", "Part_LowerArm_L", "Left_Hand",
        "Part_UpperArm_R", "Part_LowerArm_R", "Right_Hand",
        "Part_UpperLeg_L", "Part_LowerLeg_L", "Left_Foot",
        "Part_UpperLeg_R", "Part_LowerLeg_R", "Right_Foot",
    ];

    private static readonly int[] parents = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15];

    /// <summary>The bone's object name on a rig: "Hips", "Left_Hand", "Right_UpperLeg" and so on.</summary>
    public static string NameOf(HumanBone bone) => names[(int)bone];

    /// <summary>
    /// The bone's object name on a rig whose limbs are damageable parts: "Part_Head", "Part_Torso"
    /// (the chest), "Part_UpperArm_L" …; bones that are not parts keep their rig names.
    /// </summary>
    public static string PartNameOf(HumanBone bone) => partNames[(int)bone];

    /// <summary>The bone this one hangs from; null for the hips.</summary>
    public static HumanBone? ParentOf(HumanBone bone)
    {
        var p = parents[(int)bone];
        return p < 0 ? null : (HumanBone)p;
    }

    /// <summary>The mirror bone on the other side (itself for the centre line).</summary>
    public static HumanBone Mirror(HumanBone bone) => bone switch
    {
        >= HumanBone.LeftUpperArm and <= HumanBone.LeftHand => bone + 3,
        >= HumanBone.RightUpperArm and <= HumanBone.RightHand => bone - 3,
        >= HumanBone.LeftUpperLeg and <= HumanBone.LeftFoot => bone + 3,
        >= HumanBone.RightUpperLeg and <= HumanBone.RightFoot => bone - 3,
        _ => bone,
    };

    /// <summary>Parses a bone from its enum name, rig name or part name, case-insensitively.</summary>
    public static bool TryParse(string text, out HumanBone bone)
    {
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(text, names[i], StringComparison.OrdinalIgnoreCase)
                || string.Equals(text, partNames[i], StringComparison.OrdinalIgnoreCase)
                || string.Equals(text, ((HumanBone)i).ToString(), StringComparison.OrdinalIgnoreCase))
            {
                bone = (HumanBone)i;
                return true;
            }
        }

        bone = default;
        return false;
    }
}
