namespace Pomelin.Engine.Import.Vrm;

/// <summary>One expression (a VRM 0.x blend-shape group or a VRM 1.0 expression) with what it drives.</summary>
public sealed class ExpressionDescription
{
    /// <summary>The file's name: the 0.x group name, the 1.0 preset key or custom name.</summary>
    public string Name { get; set; } = "";

    public ExpressionPreset Preset { get; set; } = ExpressionPreset.Custom;

    public bool IsBinary { get; set; }

    public ExpressionOverride OverrideBlink { get; set; }

    public ExpressionOverride OverrideLookAt { get; set; }

    public ExpressionOverride OverrideMouth { get; set; }

    public List<MorphTargetBind> MorphTargetBinds { get; } = new();

    public List<MaterialColorBind> MaterialColorBinds { get; } = new();

    public List<TextureTransformBind> TextureTransformBinds { get; } = new();
}
