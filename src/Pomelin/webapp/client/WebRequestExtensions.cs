using Pomelin.Engine.Net;
using Pomelin.Shell;

namespace Pomelin.WebApp.Client;

public static class WebRequestExtensions
{
    /// <summary>The request with the three headers that tell the service which app is calling.</summary>
    public static HttpRequest AddWebAppCommonHeader(this HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.WithHeaders(WebAppCommonHeaders().Select(h => (h.Key, h.Value)).ToArray());
    }

    /// <summary>The three common headers by name, also for requests that are not built here (model downloads).</summary>
    public static IReadOnlyDictionary<string, string> WebAppCommonHeaders() => new Dictionary<string, string>
    {
        ["X-BRIGHTFEN-APP"] = "Pomelin",
        ["X-POMELIN-VERSION"] = DeviceFacts.Current.ApplicationVersion,
        ["X-POMELIN-PLATFORM"] = UserEnvironment.Platform,
    };

    /// <summary>The request with these headers added; a header of the same name is replaced.</summary>
    internal static HttpRequest WithHeaders(this HttpRequest request, params (string Name, string Value)[] headers)
    {
        var all = new Dictionary<string, string>(request.Headers, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers)
        {
            all[name] = value;
        }
        return request with { Headers = all };
    }
}
