namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>A humanoid bone: its VRM name, the node name we give it and whether every rig must have it.</summary>
public sealed record HumanBone(string VrmName, string NodeName, bool Mandatory)
{
    public static IReadOnlyList<string> MandatoryVrmNames { get; } = new[]
    {
        "hips", "spine", "head", "leftUpperArm", "leftLowerArm", "leftHand", "rightUpperArm", "rightLowerArm",
        "rightHand", "leftUpperLeg", "leftLowerLeg", "leftFoot", "rightUpperLeg", "rightLowerLeg", "rightFoot",
    };

    public static readonly string[] FingerNames = { "Thumb", "Index", "Middle", "Ring", "Little" };
    public static readonly string[] FingerSegments = { "Proximal", "Intermediate", "Distal" };

    /// <summary>
    /// Every bone the generator makes, parents before children. Node names follow the widespread
    /// "Spine1/LeftArm/LeftForeArm" convention so that name-based bone mapping finds them in the GLB files too.
    /// </summary>
    public static IReadOnlyList<HumanBone> All { get; } = Build();

    private static List<HumanBone> Build()
    {
        var bones = new List<HumanBone>();
        void Add(string vrm, string node) => bones.Add(new HumanBone(vrm, node, MandatoryVrmNames.Contains(vrm)));
        Add("hips", "Hips");
        Add("spine", "Spine");
        Add("chest", "Spine1");
        Add("upperChest", "Spine2");
        Add("neck", "Neck");
        Add("head", "Head");
        Add("leftEye", "LeftEye");
        Add("rightEye", "RightEye");
        foreach (var side in new[] { "Left", "Right" })
        {
            string s = side.ToLowerInvariant();
            Add(s + "Shoulder", side + "Shoulder");
            Add(s + "UpperArm", side + "Arm");
            Add(s + "LowerArm", side + "ForeArm");
            Add(s + "Hand", side + "Hand");
            foreach (var finger in FingerNames)
            {
                for (int i = 0; i < 3; i++)
                {
                    // The naming convention calls the little finger "Pinky".
                    Add(s + finger + FingerSegments[i], side + "Hand" + (finger == "Little" ? "Pinky" : finger) + (i + 1));
                }
            }
        }
        foreach (var side in new[] { "Left", "Right" })
        {
            string s = side.ToLowerInvariant();
            Add(s + "UpperLeg", side + "UpLeg");
            Add(s + "LowerLeg", side + "Leg");
            Add(s + "Foot", side + "Foot");
            Add(s + "Toes", side + "ToeBase");
        }
        return bones;
    }
}
