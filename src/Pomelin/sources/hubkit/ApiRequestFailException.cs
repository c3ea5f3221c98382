namespace Pomelin.Sources.HubKit;

/// <summary>A failed request to the hosting service's API, carrying the service's error record.</summary>
public sealed class ApiRequestFailException : Exception
{
    public ApiRequestFailException(ApiErrorFormat error)
        : base((error ?? throw new ArgumentNullException(nameof(error))).message)
    {
        Error = error;
    }

    public ApiErrorFormat Error { get; }
}
