/*
 * Checks which addresses UrlOpener hands to the system and in what form. A recording launcher
 * takes the place of real programs, so the tests read the launches from it, and the refusal
 * warnings from a captured log. Both are new for each case, and Dispose resets the static log
 * state.
 */
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;

namespace Pomelin.Engine.Tests.Platform;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly CapturingLogSink m_Log = new();
    private readonly RecordingProcessLauncher m_Launcher = new();

    public UrlOpenerTests()
    {
        Log.SetSinks(m_Log);
    }

    public void Dispose() => StaticState.ResetAll();

    /// <summary>
    /// The argument is the normalised address. Scheme and host become lower case while the path
    /// keeps its capitals, blanks and Japanese letters are percent-encoded, and escapes already
    /// present, such as %20, are not encoded twice.
    /// </summary>
    [Theory]
    [InlineData("https://pomelin.example/ja/howtoplay", "https://pomelin.example/ja/howtoplay")]
    [InlineData("http://pomelin.example/terms", "http://pomelin.example/terms")]
    [InlineData("HTTPS://Pomelin.Example/Credit", "https://pomelin.example/Credit")]
    [InlineData("mailto:support@pomelin.example?subject=%E5%95%8F&body=Device%20%20%20:%20PC%0AOS",
        "mailto:support@pomelin.example?subject=%E5%95%8F&body=Device%20%20%20:%20PC%0AOS")]
    [InlineData("https://pomelin.example/a b?q=ポメ", "https://pomelin.example/a%20b?q=%E3%83%9D%E3%83%A1")]
    public void Allowed_address_goes_to_xdg_open_as_one_argument(string url, string expectedArgument)
    {
        var opened = new UrlOpener(m_Launcher).Open(url);

        Assert.True(opened);
        var launch = Assert.Single(m_Launcher.Launches);
        Assert.Equal("xdg-open", launch.Executable);
        Assert.Equal(new[] { expectedArgument }, launch.Arguments);
    }

    /// <summary>
    /// Covers other schemes in either case, text starting with a dash that a program could read as
    /// an option, a missing host or scheme, and blank or null input. On Unix, .NET reads
    /// "/etc/passwd" as an absolute file address, so being absolute is not enough to pass.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("-https://pomelin.example")]
    [InlineData("--help")]
    [InlineData("pomelin://open?avatar=1")]
    [InlineData("vscode://file/etc/passwd")]
    [InlineData("ftp://pomelin.example/model.vrm")]
    [InlineData("smb://server/share")]
    [InlineData("https:///nohost")]
    [InlineData("pomelin.example/terms")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(null)]
    public void Other_address_is_refused_and_logged(string? url)
    {
        var opened = new UrlOpener(m_Launcher).Open(url);

        Assert.False(opened);
        // Refusal has to come before the launcher is called, so nothing may be recorded.
        Assert.Empty(m_Launcher.Launches);
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void Launcher_failure_is_reported_as_not_opened()
    {
        // The address itself is acceptable, so the false result can only come from the launcher.
        m_Launcher.Result = false;

        Assert.False(new UrlOpener(m_Launcher).Open("https://pomelin.example/"));
    }
}
