using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Pomelin.Shell;

namespace Pomelin.WebApp.Model;

/// <summary>
/// An avatar's colour as the service's records carry it: its use and kind as numbers and, unlike the stored
/// documents, its material's path, named as the writer in use names members ("Path" as declared, "path" in camel
/// case). Reading takes the use and kind and skips the path, which is derived from them.
/// </summary>
internal sealed class WireBasicColorConverter : JsonConverter<BasicColor>
{
    public override void WriteJson(JsonWriter writer, BasicColor? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        var colour = JObject.FromObject(value, serializer);
        colour.Add(NameOf(nameof(BasicColor.Path), serializer), value.Path);
        colour.WriteTo(writer);
    }

    public override BasicColor? ReadJson(JsonReader reader, Type objectType, BasicColor? existingValue, bool hasExistingValue,
        JsonSerializer serializer) =>
        reader.TokenType == JsonToken.Null ? null : JObject.Load(reader).ToObject<BasicColor>(serializer);

    private static string NameOf(string member, JsonSerializer serializer) =>
        serializer.ContractResolver is DefaultContractResolver resolver ? resolver.GetResolvedPropertyName(member) : member;
}
