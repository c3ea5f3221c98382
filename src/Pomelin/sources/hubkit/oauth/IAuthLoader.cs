namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>Reads the stored account.</summary>
public interface IAuthLoader
{
    string OAuthFile { get; }

    /// <summary>Whether a record is stored under <see cref="OAuthFile"/>.</summary>
    Task<bool> IsLoadable();

    /// <summary>The stored account; <see cref="OAuthLoadFailException"/> without one.</summary>
    Task<OAuthAccount> Load();
}
