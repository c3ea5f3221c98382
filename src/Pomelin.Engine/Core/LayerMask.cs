namespace Pomelin.Engine;

/// <summary>
/// The 32 object layers, addressed by name. The engine's own layers are fixed; the app names the
/// others at start-up (for example "DepthMesh", "WorldSpaceUI").
/// </summary>
public static class LayerMask
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private static readonly string?[] s_Names = new string?[32];

    static LayerMask()
    {
        ResetNames();
        StaticState.Register(ResetNames);
    }

    private static void ResetNames()
    {
        Array.Clear(s_Names);
        s_Names[Default] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[IgnoreRaycast] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[UI] = "UI";
    }

    /// <summary>Names a user layer (8 to 31).</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 8 || layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "user layers are 8 to 31");
        }
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            throw new InvalidOperationException($"layer name '{name}' is already layer {existing}");
        }
        s_Names[layer] = name;
    }

    /// <summary>The layer with this name; names the first free user layer so when nothing has named one yet.</summary>
    public static int Ensure(string name)
    {
        var layer = NameToLayer(name);
        if (layer >= 0)
        {
            return layer;
        }
        for (var candidate = 8; candidate < 32; candidate++)
        {
            if (LayerToName(candidate).Length == 0)
            {
                Define(candidate, name);
                return candidate;
            }
        }
        throw new InvalidOperationException($"no free layer is left for \"{name}\"");
    }

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_Names, name);

    public static string LayerToName(int layer) =>
        layer is >= 0 and < 32 ? s_Names[layer] ?? "" : "";

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
