namespace Pomelin.Sources.HubKit;

/// <summary>The hosting service's error record: its own code or one of the kit's, a message and optional details.</summary>
public sealed class ApiErrorFormat
{
    public string code = "";

    public string message = "";

    /// <summary>The service's extra details, kept as they came; the app does not read them.</summary>
    public Dictionary<string, object?>? details;
}
