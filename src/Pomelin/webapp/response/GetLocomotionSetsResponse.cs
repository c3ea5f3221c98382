using Newtonsoft.Json;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client.Response;

/// <summary>A list of locomotion sets as the service may send it; no call reads it.</summary>
public class GetLocomotionSetsResponse
{
    [JsonProperty("locomotionSets")]
    public List<LocomotionSetModel>? LocomotionSets;
}
