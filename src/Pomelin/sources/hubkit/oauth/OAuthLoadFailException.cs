namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>No account is stored under the account path.</summary>
public sealed class OAuthLoadFailException : FileNotFoundException
{
    public OAuthLoadFailException(string path)
        : base($"認証情報がありません: \"{path}\"", path)
    {
    }
}
