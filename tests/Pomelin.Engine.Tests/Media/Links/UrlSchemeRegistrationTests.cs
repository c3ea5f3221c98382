/*
 * Verifies the .desktop file UrlSchemeRegistration writes and the xdg-mime calls that make it the
 * scheme's handler. EnsureRegisteredAsync works on a real folder, while MimeLauncher takes the
 * place of starting processes: it records the arguments and gives a prepared answer. The file's
 * time and the recorded runs then tell whether the two steps, writing and setting the default,
 * were done or skipped.
 */
using Pomelin.Engine.Media;
using Pomelin.Engine.Platform;

namespace Pomelin.Engine.Tests.Media.Links;

/// <summary>The .desktop file of the app's links and its registration with xdg-mime, in a temporary home.</summary>
public sealed class UrlSchemeRegistrationTests : IDisposable
{
    /// <summary>
    /// Given to a file that exists beforehand, so that a rewrite shows as a changed time even when
    /// the text is the same.
    /// </summary>
    private static readonly DateTime s_LongAgo = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Only the parent folder is created here, so with no existing file the registration must
    /// create "applications" itself.
    /// </summary>
    private readonly string m_Applications = Path.Combine(Directory.CreateTempSubdirectory("pomelin-home-").FullName, "applications");
    /// <summary>
    /// The space, "$" and "%" in these arguments are the characters the Exec line has to treat
    /// specially.
    /// </summary>
    private readonly UrlSchemeRegistration m_Registration =
        new("pomelin", "pomelin.desktop", "Pomelin", new[] { "/opt/my apps/dotnet", "/opt/$HOME/Pomelin 100%.dll" });

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(m_Applications)!, recursive: true);

    [Fact]
    public void The_desktop_file_handles_the_scheme_and_quotes_the_command_as_the_format_asks()
    {
        var text = m_Registration.DesktopFileText();

        Assert.Contains("MimeType=x-scheme-handler/pomelin;\n", text, StringComparison.Ordinal);
        // The file holds two backslashes before "$HOME": one escapes "$" inside the quotes, and
        // the format's string escaping doubles it. "%" is doubled so that it is not read as a
        // field code, while "%u" stays bare because the link is filled in there.
        Assert.Contains("Exec=\"/opt/my apps/dotnet\" \"/opt/\\\\$HOME/Pomelin 100%%.dll\" %u\n", text, StringComparison.Ordinal);
        Assert.StartsWith("[Desktop Entry]\nType=Application\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two steps are decided separately: a current file is left alone even when another program
    /// is the handler. In the last row the handler is already right, yet rewriting the file sets it
    /// again.
    /// </summary>
    [Theory]
    // existing file, what xdg-mime names as the handler, the file written, the handler set
    [InlineData(null, "", true, true)]
    [InlineData("current", "pomelin.desktop", false, false)]
    [InlineData("current", "other.desktop", false, true)]
    [InlineData("stale", "pomelin.desktop", true, true)]
    public async Task The_file_and_the_default_handler_are_set_only_when_missing_or_stale(string? existing, string handler,
        bool written, bool setDefault)
    {
        var file = Path.Combine(m_Applications, "pomelin.desktop");
        if (existing is not null)
        {
            Directory.CreateDirectory(m_Applications);
            File.WriteAllText(file, existing == "current" ? m_Registration.DesktopFileText() : "[Desktop Entry]\nExec=/old/pomelin %u\n");
            File.SetLastWriteTimeUtc(file, s_LongAgo);
        }
        var launcher = new MimeLauncher(handler);

        Assert.True(await m_Registration.EnsureRegisteredAsync(m_Applications, launcher));

        Assert.Equal(m_Registration.DesktopFileText(), File.ReadAllText(file));
        Assert.Equal(written, File.GetLastWriteTimeUtc(file) != s_LongAgo);
        // Runs also holds the query, so this looks for the one command that sets the default.
        Assert.Equal(setDefault, launcher.Runs.Contains("default pomelin.desktop x-scheme-handler/pomelin"));
        // Recorded runs leave out the command, so this pins MimeCommand to the literal "xdg-mime";
        // the launcher checks that it was the command run.
        Assert.All(launcher.Runs, run => Assert.StartsWith(UrlSchemeRegistration.MimeCommand + " ", "xdg-mime " + run, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_xdg_mime_the_registration_fails_quietly()
    {
        var launcher = new MimeLauncher("", missing: true);

        Assert.False(await m_Registration.EnsureRegisteredAsync(m_Applications, launcher));
    }

    // Answers xdg-mime as the desktop would: "query default" names the handler; "default" succeeds.
    private sealed class MimeLauncher(string handler, bool missing = false) : IProcessLauncher
    {
        public List<string> Runs { get; } = new();

        public Task<ProcessExit> RunForOutputAsync(string executable, IReadOnlyList<string> arguments, TimeSpan timeout,
            CancellationToken cancel)
        {
            if (missing)
            {
                // The exception .NET raises when a program to start is not found. The registration
                // has to turn it into false.
                throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
            }
            Assert.Equal(UrlSchemeRegistration.MimeCommand, executable);
            Runs.Add(string.Join(' ', arguments));
            // The name ends with a newline, as a command prints it, so the caller must trim it
            // before comparing.
            return Task.FromResult(new ProcessExit(0, null, arguments[0] == "query" ? handler + "\n" : ""));
        }

        /// <summary>
        /// This and the members below throw, so a registration that launched in another way would
        /// fail the test.
        /// </summary>
        public bool Start(string executable, IReadOnlyList<string> arguments) => throw new NotSupportedException();

        public Task<ProcessExit> RunAsync(string executable, IReadOnlyList<string> arguments,
            IReadOnlyDictionary<string, string>? environment, CancellationToken cancel) => throw new NotSupportedException();

        public IStreamingProcess StartStreaming(string executable, IReadOnlyList<string> arguments) => throw new NotSupportedException();
    }
}
