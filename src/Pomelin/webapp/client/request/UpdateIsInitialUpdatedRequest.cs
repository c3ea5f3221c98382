using Newtonsoft.Json;

namespace Pomelin.WebApp.Client.Request;

/// <summary>Marks the first upload of the avatar library as done.</summary>
public class UpdateIsInitialUpdatedRequest
{
    [JsonProperty("isInitialUploaded")]
    public bool IsInitialUploaded;
}
