using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Pomelin.Engine;

namespace Pomelin.Shell.Analytics;

/// <summary>
/// Keeps each event as one JSON line in a file ({"time", "event", "parameters"}, the time in UTC); nothing is sent
/// anywhere.
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService
{
    public const string FILE_NAME = "analytics.jsonl";

    public JsonLinesAnalyticsService(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
    }

    public string FilePath { get; }

    public AnalyticsResult Send(string eventName, IReadOnlyDictionary<string, object?>? parameters)
    {
        var line = new JObject
        {
            ["time"] = WallClock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = eventName,
        };
        if (parameters is not null)
        {
            line["parameters"] = JObject.FromObject(parameters);
        }
        File.AppendAllText(FilePath, line.ToString(Formatting.None) + "\n");
        return AnalyticsResult.Ok;
    }
}
