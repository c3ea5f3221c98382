using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>An artwork's age rating. Read from its name or its number.</summary>
[JsonConverter(typeof(HubEnumConverter))]
public enum EnumAgeLimit
{
    normal = 0,
    r15 = 1,
    r18 = 2,
}
