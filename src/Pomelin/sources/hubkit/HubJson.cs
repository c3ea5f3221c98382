using Newtonsoft.Json;
using Pomelin.Engine.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>
/// How the kit reads and writes the service's JSON: member names as declared, unknown members skipped, a null member
/// leaving the field at its empty value, and date-like texts kept as the texts they are.
/// </summary>
public static class HubJson
{
    public static JsonSerializerSettings CreateSettings()
    {
        var settings = JsonProfile.StoredDocument.CreateSettings();
        settings.NullValueHandling = NullValueHandling.Ignore;
        settings.DateParseHandling = DateParseHandling.None;
        return settings;
    }

    public static JsonSerializer CreateSerializer() => JsonSerializer.Create(CreateSettings());

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, CreateSettings());

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; text that is not one raises a JsonException.</summary>
    public static T? Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonConvert.DeserializeObject<T>(json, CreateSettings());
    }
}
