using Pomelin.Engine;

namespace Pomelin.Screens.Account;

/// <summary>Stand-in for the account screen until it is built: the actions it reports through.</summary>
public class AccountScreenController : Behaviour
{
    /// <summary>The stored sign-in is no longer accepted: the host opens the sign-in screen.</summary>
    public Action? OnUnauthorized;

    /// <summary>Opened for a user who has not signed in: the host goes back.</summary>
    public Action? OnOpenAnonymous;
}
