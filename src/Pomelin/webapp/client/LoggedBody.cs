using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Pomelin.WebApp.Client;

/// <summary>Response bodies as they may go to the log: every value that could be a credential is masked.</summary>
internal static class LoggedBody
{
    public const string Mask = "********";

    private const int MaxDepth = 64;

    private static readonly string[] s_SecretNameParts = { "password", "token", "secret", "cookie", "session" };

    /// <summary>
    /// The body with the value of every member whose name holds password, token, secret, cookie or session
    /// (any case) replaced by <see cref="Mask"/>. A body that is not JSON cannot be masked, so only its length shows.
    /// </summary>
    public static string Masked(string body)
    {
        JToken root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(body)) { MaxDepth = MaxDepth, DateParseHandling = DateParseHandling.None };
            root = JToken.ReadFrom(reader);
        }
        catch (JsonException)
        {
            return $"(a body of {body.Length} characters that is not JSON)";
        }
        var properties = root is JContainer container ? container.Descendants().OfType<JProperty>().ToList() : new List<JProperty>();
        foreach (var property in properties)
        {
            if (s_SecretNameParts.Any(part => property.Name.Contains(part, StringComparison.OrdinalIgnoreCase)))
            {
                property.Value = Mask;
            }
        }
        return root.ToString(Formatting.None);
    }
}
