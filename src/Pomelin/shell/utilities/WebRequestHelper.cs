using Pomelin.Engine;
using Pomelin.Engine.Net;
using Pomelin.Engine.Rendering;

namespace Pomelin.Shell;

/// <summary>Image downloads into textures.</summary>
public static class WebRequestHelper
{
    public const double TEXTURE_TIMEOUT_SECONDS = 15;

    private static IHttpClient? s_Client;

    static WebRequestHelper()
    {
        StaticState.Register(() => s_Client = null);
    }

    public static IHttpClient Client
    {
        get => s_Client ?? AppHttpClient.Shared;
        set => s_Client = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Downloads a PNG or JPEG image. Every failure, undecodable data included, is a <see cref="WebRequestException"/>
    /// (<see cref="WebRequestException.ResponseCode"/> 0 when no response arrived).
    /// </summary>
    public static async Task<Texture2D> GetTextureAsync(string url)
    {
        // An image carries nothing of ours, so it may come from wherever its address sends us.
        var response = await Client.SendAsync(HttpRequest.Get(url) with
        {
            TimeoutSeconds = TEXTURE_TIMEOUT_SECONDS,
            Redirects = RedirectPolicy.AnyOrigin,
        });
        try
        {
            return Texture2D.Decode(response.Bytes);
        }
        catch (InvalidDataException e)
        {
            throw new WebRequestException(WebRequestResult.DataProcessingError, response.ResponseCode,
                "The image could not be decoded: " + e.Message, headers: response.Headers, innerException: e);
        }
    }
}
