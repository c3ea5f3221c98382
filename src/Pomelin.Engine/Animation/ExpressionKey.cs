/*
 * Identifies an expression by a preset and a name together. Being a record struct, it compares by
 * both, so two keys built separately for the same expression are equal. One factory builds preset
 * keys, whose name is the preset's own, and the other builds custom keys.
 */
namespace Pomelin.Engine.Animation;

/// <summary>Names an expression: by preset, or by name for a custom one ("Surprised" on a VRM 0.x model).</summary>
public readonly record struct ExpressionKey
{
    private ExpressionKey(ExpressionPreset preset, string name)
    {
        Preset = preset;
        Name = name;
    }

    public ExpressionPreset Preset { get; }
    public string Name { get; }

    public static ExpressionKey CreateFromPreset(ExpressionPreset preset)
    {
        // IsDefined also turns away a number cast to the enum that matches no member.
        if (preset == ExpressionPreset.Custom || !Enum.IsDefined(preset))
        {
            throw new ArgumentException("a custom expression is named, not a preset", nameof(preset));
        }
        return new ExpressionKey(preset, preset.ToString());
    }

    public static ExpressionKey CreateCustom(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // A custom key named "Blink" still differs from the Blink preset, because Preset differs,
        // and IsBlink is false for it.
        return new ExpressionKey(ExpressionPreset.Custom, name);
    }

    internal bool IsBlink => Preset is ExpressionPreset.Blink or ExpressionPreset.BlinkL or ExpressionPreset.BlinkR;
    internal bool IsLookAt => Preset is ExpressionPreset.LookUp or ExpressionPreset.LookDown or ExpressionPreset.LookLeft or ExpressionPreset.LookRight;
    internal bool IsMouth => Preset is ExpressionPreset.A or ExpressionPreset.I or ExpressionPreset.U or ExpressionPreset.E or ExpressionPreset.O;

    public override string ToString() => Preset == ExpressionPreset.Custom ? Name : Preset.ToString();
}
