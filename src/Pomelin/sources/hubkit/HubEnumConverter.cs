using System.Globalization;
using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>
/// The kit's enumerations on the wire: read from a value's name or its number, written as the name. A name or number
/// the enumeration does not define is refused, so an unknown verdict never passes as a known one.
/// </summary>
public sealed class HubEnumConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => (Nullable.GetUnderlyingType(objectType) ?? objectType).IsEnum;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var enumType = Nullable.GetUnderlyingType(objectType) ?? objectType;
        switch (reader.TokenType)
        {
            case JsonToken.Null when enumType != objectType:
                return null;
            case JsonToken.Integer:
                return FromNumber(enumType, Convert.ToInt64(reader.Value, CultureInfo.InvariantCulture));
            case JsonToken.String:
                var text = (string)reader.Value!;
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                {
                    return FromNumber(enumType, number);
                }
                return FromName(enumType, text);
            default:
                throw new JsonSerializationException($"A {enumType.Name} is a name or a number, not {reader.TokenType}.");
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteValue(value.ToString());
    }

    private static object FromNumber(Type enumType, long number)
    {
        foreach (var value in Enum.GetValues(enumType))
        {
            if (Convert.ToInt64(value, CultureInfo.InvariantCulture) == number)
            {
                return value;
            }
        }
        throw new JsonSerializationException($"{number} is no {enumType.Name}.");
    }

    // The exact name first, then the same name in another case, as member names are matched.
    private static object FromName(Type enumType, string text)
    {
        var names = Enum.GetNames(enumType);
        var name = names.FirstOrDefault(n => string.Equals(n, text, StringComparison.Ordinal))
            ?? names.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase))
            ?? throw new JsonSerializationException($"\"{text}\" is no {enumType.Name}.");
        return Enum.Parse(enumType, name);
    }
}
