using Newtonsoft.Json.Linq;

namespace Pomelin.Sources.HubKit;

/// <summary>One glTF material of a model version, as the service lists it.</summary>
public sealed class GltfMaterial
{
    public string name = "";

    public string alpha_mode = "";

    public bool double_sided;

    /// <summary>Kept as they came; the kit does not read them.</summary>
    public Dictionary<string, JObject>? extensions;
}
