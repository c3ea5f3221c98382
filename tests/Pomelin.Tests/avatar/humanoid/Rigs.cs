namespace Pomelin.Tests.Avatar.Humanoid;

/// <summary>Skeleton texts in the two naming conventions (see <see cref="Skeleton.FromText"/>).</summary>
public static class Rigs
{
    /// <summary>A Mixamo rig with the "mixamorig:" prefix, its end bones and a mesh object.</summary>
    public const string Mixamo = """
        Body (null)
        mixamorig:Hips
         mixamorig:Spine
          mixamorig:Spine1
           mixamorig:Spine2
            mixamorig:Neck
             mixamorig:Head
              mixamorig:HeadTop_End
              mixamorig:LeftEye
              mixamorig:RightEye
            mixamorig:LeftShoulder
             mixamorig:LeftArm
              mixamorig:LeftForeArm
               mixamorig:LeftHand
                mixamorig:LeftHandThumb1
                 mixamorig:LeftHandThumb2
                  mixamorig:LeftHandThumb3
                mixamorig:LeftHandIndex1
            mixamorig:RightShoulder
             mixamorig:RightArm
              mixamorig:RightForeArm
               mixamorig:RightHand
         mixamorig:LeftUpLeg
          mixamorig:LeftLeg
           mixamorig:LeftFoot
            mixamorig:LeftToeBase
         mixamorig:RightUpLeg
          mixamorig:RightLeg
           mixamorig:RightFoot
            mixamorig:RightToeBase
        """;

    /// <summary>A Rigify metarig whose spine chain runs from spine (hips) to spine.006 (head).</summary>
    public const string Rigify = """
        spine
         spine.001
          spine.002
           spine.003
            spine.004
             spine.005
              spine.006
            shoulder.L
             upper_arm.L
              forearm.L
               hand.L
                thumb.01.L
            shoulder.R
             upper_arm.R
              forearm.R
               hand.R
         thigh.L
          shin.L
           foot.L
            toe.L
         thigh.R
          shin.R
           foot.R
            toe.R
        """;

    /// <summary>The text without the objects named <paramref name="names"/> and everything below them.</summary>
    public static string Without(string rig, params string[] names)
    {
        var kept = new List<string>();
        int? cutDepth = null;
        foreach (var line in rig.Split('\n'))
        {
            var depth = line.Length - line.TrimStart(' ').Length;
            if (cutDepth is { } cut && depth > cut)
            {
                continue;
            }
            cutDepth = names.Contains(line.Trim()) ? depth : null;
            if (cutDepth is null)
            {
                kept.Add(line);
            }
        }
        return string.Join('\n', kept);
    }

    /// <summary>The text with one object renamed.</summary>
    public static string Renamed(string rig, string from, string to) =>
        string.Join('\n', rig.Split('\n').Select(line => line.Trim() == from ? line.Replace(from, to, StringComparison.Ordinal) : line));
}
