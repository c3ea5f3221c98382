namespace Pomelin.Engine.Import.Vrm;

/// <summary>
/// The map between VRM 0.x blend-shape preset names ("joy", "a", "blink_l", ...) and VRM 1.0 expression
/// presets ("happy", "aa", "blinkLeft", ...). "surprised" exists only in 1.0; a 0.x model spells it as a custom name.
/// </summary>
public static class ExpressionNames
{
    private static readonly (string Vrm0, string Vrm1, ExpressionPreset Preset)[] s_Table =
    {
        ("joy", "happy", ExpressionPreset.Happy),
        ("angry", "angry", ExpressionPreset.Angry),
        ("sorrow", "sad", ExpressionPreset.Sad),
        ("fun", "relaxed", ExpressionPreset.Relaxed),
        ("", "surprised", ExpressionPreset.Surprised),
        ("a", "aa", ExpressionPreset.Aa),
        ("i", "ih", ExpressionPreset.Ih),
        ("u", "ou", ExpressionPreset.Ou),
        ("e", "ee", ExpressionPreset.Ee),
        ("o", "oh", ExpressionPreset.Oh),
        ("blink", "blink", ExpressionPreset.Blink),
        ("blink_l", "blinkLeft", ExpressionPreset.BlinkLeft),
        ("blink_r", "blinkRight", ExpressionPreset.BlinkRight),
        ("lookup", "lookUp", ExpressionPreset.LookUp),
        ("lookdown", "lookDown", ExpressionPreset.LookDown),
        ("lookleft", "lookLeft", ExpressionPreset.LookLeft),
        ("lookright", "lookRight", ExpressionPreset.LookRight),
        ("neutral", "neutral", ExpressionPreset.Neutral),
    };

    /// <summary>A VRM 0.x presetName ("joy"; case-insensitive, as 0.x exporters vary); "unknown" and others are Custom.</summary>
    public static ExpressionPreset FromVrm0(string presetName)
    {
        foreach (var row in s_Table)
        {
            if (row.Vrm0.Length > 0 && string.Equals(row.Vrm0, presetName, StringComparison.OrdinalIgnoreCase))
            {
                return row.Preset;
            }
        }
        return ExpressionPreset.Custom;
    }

    /// <summary>A VRM 1.0 preset key ("happy"), matched exactly; others are Custom.</summary>
    public static ExpressionPreset FromVrm1(string presetName)
    {
        foreach (var row in s_Table)
        {
            if (row.Vrm1 == presetName)
            {
                return row.Preset;
            }
        }
        return ExpressionPreset.Custom;
    }

    /// <summary>The VRM 0.x preset name ("joy"), or "" for Custom and Surprised, which 0.x lacks.</summary>
    public static string ToVrm0(ExpressionPreset preset) => Row(preset)?.Vrm0 ?? "";

    /// <summary>The VRM 1.0 preset key ("happy"), or "" for Custom.</summary>
    public static string ToVrm1(ExpressionPreset preset) => Row(preset)?.Vrm1 ?? "";

    private static (string Vrm0, string Vrm1, ExpressionPreset Preset)? Row(ExpressionPreset preset)
    {
        foreach (var row in s_Table)
        {
            if (row.Preset == preset)
            {
                return row;
            }
        }
        return null;
    }
}
