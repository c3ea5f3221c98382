using Newtonsoft.Json;

namespace Pomelin.Sources.HubKit;

/// <summary>A verdict on one of a model's licence terms. Read from its name or its number.</summary>
[JsonConverter(typeof(HubEnumConverter))]
public enum EnumLicense
{
    ok = 0,
    ng = 1,
    need = 2,
    noneed = 3,
    profit = 4,
    nonprofit = 5,
    notset = 6,
}
