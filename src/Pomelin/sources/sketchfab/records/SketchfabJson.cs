using Newtonsoft.Json;

namespace Pomelin.Sources.Sketchfab;

/// <summary>Reads the service's replies: unknown members ignored, a missing or null member keeps its default.</summary>
public static class SketchfabJson
{
    private static readonly JsonSerializerSettings s_Settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    };

    /// <summary>The reply as <typeparamref name="T"/>; a reply that is no such JSON object throws <see cref="JsonException"/>.</summary>
    public static T Deserialize<T>(string json) where T : class =>
        JsonConvert.DeserializeObject<T>(json, s_Settings) ?? throw new JsonSerializationException("The reply is empty.");
}
