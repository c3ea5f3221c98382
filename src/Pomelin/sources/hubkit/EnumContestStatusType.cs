using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>Where a contest stands. Read from its name or its number.</summary>
[JsonConverter(typeof(HubEnumConverter))]
public enum EnumContestStatusType
{
    scheduled = 0,
    open = 1,
    selecting = 2,
    closed = 3,
}
