using Pomelin.Shell;

namespace Pomelin.WebApp.Client;

public static class WebAppClientFactory
{
    /// <summary>A new client for one operation: the signed-in client while a login cookie is stored, else the anonymous one.</summary>
    public static IWebAppClient Create()
    {
        if (new BaseClient().HasCookie())
        {
            return Constants.ENABLE_STUB_CLIENT ? new StubClient() : new WebAppClient();
        }
        return new AnonymousClient();
    }
}
