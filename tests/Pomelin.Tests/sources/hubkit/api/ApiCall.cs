using Pomelin.Sources.HubKit;
using Pomelin.Tests.Sources.HubKit.OAuth;

namespace Pomelin.Tests.Sources.HubKit.Api;

/// <summary>What one request of the kit ended with, and how many of its callbacks came.</summary>
public sealed class ApiCall<T>
{
    public T? Data { get; private set; }

    public ApiLinksFormat? Links { get; private set; }

    public ApiErrorFormat? Error { get; private set; }

    public int Calls { get; private set; }

    public void OnSuccess(T data, ApiLinksFormat links)
    {
        Data = data;
        Links = links;
        Calls++;
    }

    public void OnData(T data) => OnSuccess(data, null!);

    public void OnError(ApiErrorFormat error)
    {
        Error = error;
        Calls++;
    }

    /// <summary>Starts the request with this call's callbacks and runs the app until it ends, and some frames more.</summary>
    public static ApiCall<T> Run(HubKitApp kit, Action<ApiCall<T>> send)
    {
        var call = new ApiCall<T>();
        // Inside a frame, so the reply continues on the engine's thread and not the test framework's.
        kit.App.OnMainThread(() => send(call));
        kit.App.RunUntil(() => call.Calls > 0);
        kit.App.Host.Step(10);
        return call;
    }
}
