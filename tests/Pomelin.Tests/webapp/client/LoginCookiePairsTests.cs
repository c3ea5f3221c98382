/*
 * Runs LoginCookie.PairsOf on arrays of Set-Cookie values and compares the single Cookie text it
 * returns.
 */
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>The cookie the client keeps from what the service sends.</summary>
public class LoginCookiePairsTests
{
    /// <summary>
    /// The comma inside the Expires date must not split the value, quotes stay part of it, and an
    /// unusable pair is skipped without losing the usable "ok=1".
    /// </summary>
    [Theory]
    [InlineData(new[] { "sid=abc; Path=/; HttpOnly" }, "sid=abc")]
    [InlineData(new[] { "sid=abc; Expires=Wed, 21 Oct 2037 07:28:00 GMT", "lb=n1; Path=/" }, "sid=abc; lb=n1")]
    [InlineData(new[] { "sid=old", "sid=new" }, "sid=new")]
    [InlineData(new[] { "sid=\"quoted\"" }, "sid=\"quoted\"")]
    [InlineData(new[] { "sid=", "=x", "bad name=1", "ok=1" }, "ok=1")]
    [InlineData(new[] { "sid=a\u0001b" }, "")]
    [InlineData(new string[0], "")]
    public void Cookie_keeps_the_usable_pairs_without_attributes(string[] setCookies, string expected)
    {
        Assert.Equal(expected, LoginCookie.PairsOf(setCookies));
    }
}
