using Newtonsoft.Json;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client.Response;

/// <summary>A list of motions as the service may send it; no call reads it.</summary>
public class GetNormalMotionsResponse
{
    [JsonProperty("motions")]
    public List<Motion>? Motions;
}
