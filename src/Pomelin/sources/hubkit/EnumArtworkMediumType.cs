using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>What an artwork's medium is. Read from its name or its number.</summary>
[JsonConverter(typeof(HubEnumConverter))]
public enum EnumArtworkMediumType
{
    image = 0,
    youtube = 1,
}
