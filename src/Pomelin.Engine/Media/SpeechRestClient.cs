using System.Runtime.InteropServices;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Pomelin.Engine.Net;

namespace Pomelin.Engine.Media;

/// <summary>
/// Sends one clip for synchronous recognition to the configured endpoint: a JSON body with the config and the clip's
/// 16-bit linear samples in Base64, the key in a request header (never in the address, so it is in no logged URL).
/// </summary>
public sealed class SpeechRestClient
{
    public const string KeyHeader = "X-Api-Key";
    private const long MaxResponseBytes = 1024 * 1024;
    private const double TimeoutSeconds = 30;

    private readonly IHttpClient m_Http;
    private readonly string m_Endpoint;
    private readonly string m_Key;

    public SpeechRestClient(IHttpClient http, string endpoint, string key)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
        {
            throw new ArgumentException("the speech-to-text endpoint is not an http or https address", nameof(endpoint));
        }
        m_Http = http;
        m_Endpoint = endpoint;
        m_Key = key;
    }

    /// <summary>The request body for a clip.</summary>
    public static string Body(SpeechRecognitionConfig config, SpeechClip clip)
    {
        var bytes = MemoryMarshal.AsBytes(clip.Samples.AsSpan());
        var body = new JObject
        {
            ["config"] = new JObject
            {
                ["encoding"] = config.Encoding,
                ["sampleRateHertz"] = config.SampleRateHertz,
                ["audioChannelCount"] = config.AudioChannelCount,
                ["languageCode"] = config.LanguageCode,
            },
            ["audio"] = new JObject { ["content"] = Convert.ToBase64String(bytes) },
        };
        return body.ToString(Formatting.None);
    }

    /// <summary>The parsed answer; a failed request, or an answer that is not the expected JSON, throws <see cref="SpeechRecognitionException"/>.</summary>
    public async Task<SpeechRecognitionResponse> RecognizeAsync(SpeechRecognitionConfig config, SpeechClip clip,
        CancellationToken cancel = default)
    {
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("linear PCM is sent little-endian");
        }
        var request = HttpRequest.Post(m_Endpoint, new RawBody(Encoding.UTF8.GetBytes(Body(config, clip)), "application/json")) with
        {
            Headers = new Dictionary<string, string> { [KeyHeader] = m_Key },
            TimeoutSeconds = TimeoutSeconds,
            MaxResponseBytes = MaxResponseBytes,
        };
        HttpResponse response;
        try
        {
            response = await m_Http.SendAsync(request, cancel).ConfigureAwait(false);
        }
        catch (WebRequestException e)
        {
            // Request headers are never in the text, but a service may echo the key in its answer.
            throw new SpeechRecognitionException($"speech recognition failed: HTTP {e.ResponseCode} {Mask(e.Message)}", e);
        }
        try
        {
            return JsonConvert.DeserializeObject<SpeechRecognitionResponse>(response.Text) ?? new SpeechRecognitionResponse();
        }
        catch (JsonException e)
        {
            throw new SpeechRecognitionException("speech recognition answered with unreadable JSON", e);
        }
    }

    private string Mask(string text) => text.Replace(m_Key, "***", StringComparison.Ordinal);
}
