using System.Globalization;
using System.Net.Http;
using System.Text;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Seam;
using HttpRequest = Pomelin.Engine.Net.HttpRequest;

namespace Pomelin.WebApp.Client;

/// <summary>
/// The request machinery under every client: common headers, the login cookie, time-outs and tries, and the two
/// answers of the service that reach the whole app (HTTP 401 signs the user out, error code 1070 demands an
/// update). It keeps no state; the only lasting state is the stored login cookie.
/// </summary>
public class BaseClient
{
    public const string PREF_KEY_LOGIN_COOKIE = "pomelin_login_cookie";

    public const string GET = "GET";
    public const string POST = "POST";
    public const string PUT = "PUT";
    public const string DELETE = "DELETE";

    /// <summary>The service's base address, ending in "/api"; every endpoint follows it.</summary>
    public static string BASE_URL => Constants.WEBAPP_BASE_URL;

    /// <summary>
    /// One JSON call: completes with the body of the first successful try. A try that times out is tried again
    /// after 1, 2, 4 ... s; any other failure ends the call with its <see cref="WebRequestException"/>, after the
    /// forced log-out (401 to a call that carried the login cookie) and the forced update (error code 1070).
    /// </summary>
    public static async Task<string> Request(string method, string url, object? target = null, bool saveCookie = false,
        int retry = 3) =>
        (await SendJson(method, url, target, saveCookie, retry)).Text;

    /// <summary>
    /// One JSON call like <see cref="Request"/> whose answer is read straight into the record, never held as one text;
    /// an answer that is not that record is an <see cref="InvalidDataException"/> naming <paramref name="call"/>.
    /// </summary>
    public static async Task<T> RequestRecord<T>(string method, string url, string call, object? target = null,
        bool saveCookie = false, int retry = 3) where T : class =>
        WireJson.Read<T>(await SendJson(method, url, target, saveCookie, retry), call);

    /// <summary>A GET whose address carries <paramref name="target"/> as its query, in the pairs' order.</summary>
    public static HttpRequest GetRequestWithQuery(string url, IEnumerable<KeyValuePair<string, string>> target) =>
        GetRequest(QueryText.Append(url, target));

    public static HttpRequest GetRequest(string url) => JsonCall(HttpRequest.Get(url));

    public static HttpRequest RequestOnlyUrl(string url, string method) => JsonCall(new HttpRequest(new HttpMethod(method), url));

    /// <summary>A call with <paramref name="target"/> as its JSON body, camel-case member names.</summary>
    public static HttpRequest RequestWithBody(string url, string method, object target)
    {
        var json = JsonProfile.RequestBody.Serialize(target);
        return JsonCall(new HttpRequest(new HttpMethod(method), url)
        {
            Body = new RawBody(Encoding.UTF8.GetBytes(json), "application/json"),
        });
    }

    /// <summary>A multipart POST of one file part.</summary>
    public async Task UploadFile(string url, string formSection, byte[] data, string fileName, int retry)
    {
        var part = MultipartFormSection.File(formSection, data, fileName, MultipartPart.DefaultFileContentType);
        await UploadMultipartFormSection(url, new[] { part }, retry);
    }

    /// <summary>
    /// A multipart POST of <paramref name="formData"/>; completes with the response body. Tried again after
    /// time-outs like a JSON call; any other failure ends it at once, without the log-out or update reactions.
    /// </summary>
    public Task<string> UploadMultipartFormSection(string url, IReadOnlyList<MultipartPart> formData, int retry)
    {
        var body = new MultipartBody(formData);
        return TryWithRetries(url, retry, async () =>
        {
            ThrowWithoutServiceAddress();
            var request = WithLoginCookie(HttpRequest.Post(url, body) with
            {
                TimeoutSeconds = WebAppServices.TransferTimeoutSeconds,
                MaxResponseBytes = MaxJsonResponseBytes,
            }).AddWebAppCommonHeader();
            var response = await WebAppServices.Http.SendAsync(request);
            return response.Text;
        });
    }

    /// <summary>
    /// A GET of any address whose body goes to the file <paramref name="path"/>. The body streams to a temporary
    /// file that replaces <paramref name="path"/> only when complete; a failed try leaves nothing behind.
    /// </summary>
    public Task DownloadFile(string url, string path, int retry) =>
        TryWithRetries(url, retry, async () =>
        {
            var request = WithLoginCookie(HttpRequest.Get(url) with
            {
                TimeoutSeconds = WebAppServices.TransferTimeoutSeconds,
            }).AddWebAppCommonHeader();
            return await WebAppServices.Http.DownloadFileAsync(request, path);
        });

    /// <summary>An image GET of any address, decoded into a texture; no common headers.</summary>
    public Task<Texture2D> GetTexture(string url, int retry) =>
        TryWithRetries(url, retry, async () =>
        {
            var request = WithLoginCookie(HttpRequest.Get(url) with
            {
                TimeoutSeconds = WebAppServices.TransferTimeoutSeconds,
            });
            var response = await WebAppServices.Http.SendAsync(request);
            return Texture2D.Decode(response.Bytes, url);
        });

    /// <summary>
    /// Keeps the cookie pairs of the response's "Set-Cookie" headers as the login cookie; a response without
    /// usable ones leaves the stored cookie as it was.
    /// </summary>
    public static Task SaveResponseCookie(HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var pairs = LoginCookie.PairsOf(response.Headers.GetValues("Set-Cookie"));
        return pairs.Length == 0 ? Task.CompletedTask : LoginCookie.SetAsync(pairs);
    }

    /// <summary>The stored login cookie, "" when none.</summary>
    public static string GetCookie() => LoginCookie.Value ?? "";

    public bool HasCookie() => !string.IsNullOrEmpty(LoginCookie.Value);

    /// <summary>
    /// Signs the device out of the service: ends when the stored cookie is deleted. A store that cannot delete it
    /// fails this with its <see cref="ProtectedStoreException"/>, and the cookie is still held.
    /// </summary>
    public static async Task ClearCookie()
    {
        WebAppServices.Http.ClearCookies();
        await LoginCookie.ClearAsync();
    }

    public Task SetCookieForStub(string cookie) => LoginCookie.SetAsync(cookie);

    /// <summary>Shows the forced-update dialog without waiting for it.</summary>
    public static void ShowUpdateErrorDialog() => WebAppServices.UpdateDialog.Show();

    /// <summary>The most bytes of a JSON answer taken in; a longer one fails before it is read whole.</summary>
    private static long MaxJsonResponseBytes => Constants.Settings.Http.MaxJsonResponseBytes;

    private static HttpRequest JsonCall(HttpRequest request) => WithLoginCookie(request with
    {
        TimeoutSeconds = WebAppServices.JsonTimeoutSeconds,
        MaxResponseBytes = MaxJsonResponseBytes,
    });

    /// <summary>
    /// The request loop of a JSON call. Every answer goes to the log shortened and masked, failures (400 and up)
    /// included, since an error body may echo what was sent.
    /// </summary>
    private static Task<HttpResponse> SendJson(string method, string url, object? target, bool saveCookie, int retry)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        return TryWithRetries(url, retry, async () =>
        {
            var request = BuildJsonRequest(method, url, target).AddWebAppCommonHeader();
            HttpResponse response;
            try
            {
                ThrowWithoutServiceAddress();
                response = await WebAppServices.Http.SendAsync(request);
            }
            catch (WebRequestException e) when (!e.IsTimeout)
            {
                var body = string.IsNullOrEmpty(e.Text) ? "" : ", body: " + LoggedBody.Of(e.Text);
                Log.Warning($"{method} {url}: {e.Error}{body}");
                await ReactToFailure(e, sentWithCookie: request.Headers.ContainsKey("Cookie"));
                throw;
            }
            if (saveCookie)
            {
                await SaveResponseCookie(response);
            }
            Log.Info($"{method} {url}: {LoggedBody.Of(response)}");
            return response;
        });
    }

    private static HttpRequest BuildJsonRequest(string method, string url, object? target)
    {
        if (method == GET)
        {
            return target switch
            {
                null => GetRequest(url),
                IEnumerable<KeyValuePair<string, string>> query => GetRequestWithQuery(url, query),
                _ => throw new ArgumentException("A GET takes its parameters as text pairs.", nameof(target)),
            };
        }
        return target is null ? RequestOnlyUrl(url, method) : RequestWithBody(url, method, target);
    }

    /// <summary>
    /// Runs <paramref name="attempt"/> up to <paramref name="retry"/> times while it times out, waiting 2^i seconds
    /// of game time after try i; when every try timed out, fails with a general error naming the address.
    /// </summary>
    private static async Task<T> TryWithRetries<T>(string url, int retry, Func<Task<T>> attempt)
    {
        for (var i = 0; i < retry; i++)
        {
            try
            {
                return await attempt();
            }
            catch (WebRequestException e) when (e.IsTimeout)
            {
                Log.Warning("ex: " + e.Message.TrimEnd('\n'));
                await Clock.Delay(TimeSpan.FromSeconds(Math.Pow(2, i)));
            }
        }
        throw new Exception(string.Format(CultureInfo.InvariantCulture,
            "{0}へ{1}回リトライしましたが、成功しませんでした。", url, retry));
    }

    private static async Task ReactToFailure(WebRequestException failure, bool sentWithCookie)
    {
        // Only a call that carried the cookie can show that the service no longer accepts it; a 401 to a
        // sign-in with a wrong password must not throw away the local data.
        if (failure.ResponseCode == 401 && sentWithCookie)
        {
            Log.Warning("Force log out by unauthorized error.");
            await WebAppServices.LogOut.LogOut();
        }
        if (WireJson.ReadError(failure.Text) is { Code: ErrorCode.FORCED_UPDATE })
        {
            if (UserSettingRepository.Instance is { } settings)
            {
                settings.NeedToUpdateApplication = true;
            }
            ShowUpdateErrorDialog();
        }
    }

    /// <summary>
    /// The request with the login cookie as its only "Cookie" header when it goes to the service (same scheme,
    /// host and port as <see cref="BASE_URL"/>) and a cookie is stored; never to any other address.
    /// </summary>
    private static HttpRequest WithLoginCookie(HttpRequest request)
    {
        var cookie = GetCookie();
        if (cookie.Length == 0 || !IsServiceAddress(request.Url))
        {
            return request;
        }
        return request.WithHeaders(("Cookie", cookie));
    }

    /// <summary>
    /// Without a service address in the settings the app runs offline: every call to the service fails as an
    /// unreachable service does, so the screens show their offline messages.
    /// </summary>
    private static void ThrowWithoutServiceAddress()
    {
        if (!Uri.TryCreate(BASE_URL, UriKind.Absolute, out var service)
            || (service.Scheme != Uri.UriSchemeHttp && service.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("No web service address is set: the service is out of reach.");
            throw new WebRequestException(WebRequestResult.ConnectionError, 0, WebRequestErrors.CannotConnect);
        }
    }

    private static bool IsServiceAddress(string url)
    {
        if (!Uri.TryCreate(BASE_URL, UriKind.Absolute, out var service) ||
            !Uri.TryCreate(url, UriKind.Absolute, out var target))
        {
            return false;
        }
        return Uri.Compare(service, target, UriComponents.SchemeAndServer, UriFormat.Unescaped,
            StringComparison.OrdinalIgnoreCase) == 0;
    }
}
