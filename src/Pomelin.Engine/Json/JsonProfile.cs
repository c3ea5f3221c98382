using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Pomelin.Engine.Json;

/// <summary>
/// The two ways the system writes JSON. Both read alike: a key matches a member exactly first, then without regard to
/// case, and a key without a member is skipped. Enumerations are numbers, date-times keep their kind, and type names are
/// never read from the data.
/// </summary>
public sealed class JsonProfile
{
    // Outside JSON nested deeper than this is refused rather than followed.
    private const int MaxDepth = 64;

    // Shared so that each type's members are looked up once per profile, not once per call.
    private static readonly DefaultContractResolver s_DeclaredNames = new();
    private static readonly DefaultContractResolver s_CamelCaseNames = new()
    {
        NamingStrategy = new CamelCaseNamingStrategy { ProcessDictionaryKeys = false, OverrideSpecifiedNames = false },
    };

    private readonly Func<JsonSerializerSettings> m_CreateSettings;

    private JsonProfile(string name, Func<JsonSerializerSettings> createSettings)
    {
        Name = name;
        m_CreateSettings = createSettings;
    }

    /// <summary>Stored documents and the metadata part of uploads: member names exactly as declared.</summary>
    public static JsonProfile StoredDocument { get; } = new(nameof(StoredDocument), () => Common(s_DeclaredNames));

    /// <summary>
    /// Request bodies: camel-case member names (a name given explicitly on a member is kept as given) and reference
    /// loops left out.
    /// </summary>
    public static JsonProfile RequestBody { get; } = new(nameof(RequestBody), () =>
    {
        var settings = Common(s_CamelCaseNames);
        settings.ReferenceLoopHandling = ReferenceLoopHandling.Ignore;
        return settings;
    });

    public string Name { get; }

    /// <summary>A fresh copy of the profile's settings, for callers that drive Newtonsoft.Json themselves.</summary>
    public JsonSerializerSettings CreateSettings() => m_CreateSettings();

    public string Serialize(object? value) => JsonConvert.SerializeObject(value, CreateSettings());

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; malformed text raises a JsonException.</summary>
    public T? Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonConvert.DeserializeObject<T>(json, CreateSettings());
    }

    /// <summary>Reads a <typeparamref name="T"/> from <paramref name="reader"/> as it goes, never holding the whole text.</summary>
    public T? Deserialize<T>(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var serializer = JsonSerializer.Create(CreateSettings());
        // As for a text: what follows the document is an error, not ignored.
        serializer.CheckAdditionalContent = true;
        using var json = new JsonTextReader(reader);
        return serializer.Deserialize<T>(json);
    }

    public object? Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return JsonConvert.DeserializeObject(json, type, CreateSettings());
    }

    public override string ToString() => Name;

    private static JsonSerializerSettings Common(IContractResolver resolver) => new()
    {
        ContractResolver = resolver,
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        MaxDepth = MaxDepth,
        Formatting = Formatting.None,
    };
}
