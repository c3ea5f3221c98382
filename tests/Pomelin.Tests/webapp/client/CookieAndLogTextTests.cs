/*
 * Feeds literal inputs to LoginCookie.PairsOf and LoggedBody.Masked and compares the whole
 * resulting string, so separators, order and spacing count as well as content.
 */
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>The two texts the client makes from what the service sends: the cookie it keeps and the body it logs.</summary>
public class CookieAndLogTextTests
{
    /// <summary>
    /// A later pair of the same name replaces the earlier one, and distinct names are joined with
    /// "; ". Pairs with an empty name, an empty value, a space in the name or a control character
    /// are dropped.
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

    /// <summary>
    /// Masking goes by member name at any depth, ignoring case, and replaces numbers, arrays and
    /// objects whole. Text that is not JSON is replaced by its length.
    /// </summary>
    [Theory]
    [InlineData("{\"user\":{\"password\":\"p\",\"name\":\"n\"}}", "{\"user\":{\"password\":\"********\",\"name\":\"n\"}}")]
    [InlineData("{\"accessToken\":\"t\",\"Session_Id\":5,\"cookieJar\":[1],\"clientSecret\":{\"a\":1}}",
        "{\"accessToken\":\"********\",\"Session_Id\":\"********\",\"cookieJar\":\"********\",\"clientSecret\":\"********\"}")]
    [InlineData("[{\"oldPassword\":\"x\"}]", "[{\"oldPassword\":\"********\"}]")]
    [InlineData("{\"code\":1070}", "{\"code\":1070}")]
    [InlineData("\"just text\"", "\"just text\"")]
    [InlineData("password=p", "(a body of 10 characters that is not JSON)")]
    public void Logged_body_masks_members_that_may_hold_a_secret(string body, string logged)
    {
        Assert.Equal(logged, LoggedBody.Masked(body));
    }
}
