using Pomelin.Engine;

namespace Pomelin.Screens.Account;

/// <summary>Stand-in for the sign-up and sign-in screen until it is built: the action it reports a sign-in through.</summary>
public class SignUpScreenController : Behaviour
{
    public Action? OnLoginSucceeded;
}
