using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

/// <summary>The link of a motion to a locomotion set, as the service may send it.</summary>
public class LocomotionSetContent
{
    [JsonProperty("id")]
    public string? Id;

    [JsonProperty("locomotionSetId")]
    public string? LocomotionSetId;

    [JsonProperty("motionId")]
    public string? MotionId;
}
