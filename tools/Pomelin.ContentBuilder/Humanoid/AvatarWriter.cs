using Pomelin.ContentBuilder.Models;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>Writes a character as a plain GLB (facing +Z) or as a VRM 0.x file (facing -Z).</summary>
public static class AvatarWriter
{
    public static byte[] WriteGlb(CharacterStyle style) => GlbWriter.Write(HumanoidGenerator.Generate(style).Model);

    public static byte[] WriteVrm(CharacterStyle style)
    {
        var humanoid = HumanoidGenerator.Generate(style);
        HumanoidGenerator.TurnToFaceMinusZ(humanoid);
        return GlbWriter.Write(humanoid.Model, json => VrmExtension.AddTo(json, humanoid));
    }
}
