using Newtonsoft.Json;

namespace Pomelin.WebApp.Model;

/// <summary>A motion package that a catalogue avatar cannot play.</summary>
public class NotSupportedMotions
{
    [JsonProperty("motionPackageId")]
    public string? MotionPackageId;
}
