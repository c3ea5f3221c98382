using Pomelin.Engine.Storage;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>A signed-in account's tokens, as the token endpoint gives them.</summary>
public interface IOAuthAccount
{
    string AccessToken { get; }

    string TokenType { get; }

    string RefreshToken { get; }

    string Scope { get; }

    long ExpiresIn { get; }

    long CreatedAt { get; }

    DateTime CreatedAtDateTime();

    DateTime ExpiresAtDateTime();

    bool IsExpired();

    Task Save(string path, IProtectedStore storage);
}
