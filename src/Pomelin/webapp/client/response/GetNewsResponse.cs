/*
 * Wraps the news list, which stays null when the answer lacks "latestNews".
 */
using Newtonsoft.Json;
using Pomelin.WebApp.Model;

namespace Pomelin.WebApp.Client.Response;

/// <summary>The latest news.</summary>
public class GetNewsResponse
{
    [JsonProperty("latestNews")]
    public List<NewsModel>? NewsModels;
}
