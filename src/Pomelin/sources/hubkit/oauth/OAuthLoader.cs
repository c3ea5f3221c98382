using Pomelin.Engine.Storage;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>
/// Reads the account from the protected store. A store failure comes out as the store's own exception; a record that
/// does not parse as a JSON object comes out as a JSON exception.
/// </summary>
public sealed class OAuthLoader : IAuthLoader
{
    private readonly IProtectedStore m_Storage;

    public OAuthLoader(string oauthFile, IProtectedStore storage)
    {
        OAuthFile = oauthFile ?? throw new ArgumentNullException(nameof(oauthFile));
        m_Storage = storage ?? throw new ArgumentNullException(nameof(storage));
    }

    public string OAuthFile { get; }

    public async Task<bool> IsLoadable() => await m_Storage.GetAsync(OAuthFile) is not null;

    public async Task<OAuthAccount> Load()
    {
        var text = await m_Storage.GetAsync(OAuthFile) ?? throw new OAuthLoadFailException(OAuthFile);
        return OAuthAccount.FromJson(text) ?? throw new OAuthLoadFailException(OAuthFile);
    }
}
