namespace Pomelin.Shell.Analytics;

/// <summary>Where product-analytics events go.</summary>
public interface IAnalyticsService
{
    /// <summary>Hands over one event with its parameters (none for most standard events).</summary>
    AnalyticsResult Send(string eventName, IReadOnlyDictionary<string, object?>? parameters);
}
