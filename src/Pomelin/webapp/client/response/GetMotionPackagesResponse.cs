using Newtonsoft.Json;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client.Response;

/// <summary>The owned motion packages, or the catalogue.</summary>
public class GetMotionPackagesResponse
{
    [JsonProperty("packages")]
    public List<MotionPackageModel>? MotionPackages;
}
