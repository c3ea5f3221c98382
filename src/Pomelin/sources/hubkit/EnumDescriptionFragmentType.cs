using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>What a piece of a description is. Read from its name or its number.</summary>
[JsonConverter(typeof(HubEnumConverter))]
public enum EnumDescriptionFragmentType
{
    plain = 0,
    url = 1,
    tag = 2,
}
