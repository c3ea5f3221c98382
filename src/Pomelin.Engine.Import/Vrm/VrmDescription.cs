using Pomelin.Engine.Animation;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>What the VRM extension of a model says: meta, humanoid bones, expressions, look-at and first person.</summary>
public sealed class VrmDescription
{
    /// <summary>0 for VRM 0.x (extension "VRM"), 1 for VRM 1.0 (extension "VRMC_vrm").</summary>
    public required int MajorVersion { get; init; }

    /// <summary>The extension's own specVersion text ("0.0", "1.0", ...).</summary>
    public string SpecVersion { get; set; } = "";

    public VrmMeta Meta { get; set; } = new();

    /// <summary>Humanoid bone to node index.</summary>
    public Dictionary<HumanoidBone, int> HumanBones { get; } = new();

    public List<ExpressionDescription> Expressions { get; } = new();

    public LookAtDescription LookAt { get; set; } = new();

    public FirstPersonDescription FirstPerson { get; set; } = new();

    /// <summary>The expression with this preset, or none.</summary>
    public ExpressionDescription? FindPreset(ExpressionPreset preset) =>
        preset == ExpressionPreset.Custom ? null : Expressions.Find(e => e.Preset == preset);
}
