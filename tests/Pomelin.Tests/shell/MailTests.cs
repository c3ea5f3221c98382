/*
 * Checks that Mail.Send opens one mailto address made from localized texts and device facts, and
 * that the facts read from the real system are filled in. The constructor installs services whose
 * launcher only records, then sets the address and the terms that Send reads.
 */
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class MailTests : IDisposable
{
    private readonly RecordingProcessLauncher m_Launcher = new();
    private readonly AppServices m_Services;

    public MailTests()
    {
        // Runs before the setup below, so that it cannot undo any of it.
        StaticState.ResetAll();
        Log.SetSinks(new CapturingLogSink());
        // The opener is built on the same recorder, so a link opened through it lands in
        // m_Launcher.Launches.
        m_Services = TestAppServices.Unstarted() with
        {
            Launcher = m_Launcher,
            Opener = new UrlOpener(m_Launcher),
            Device = new DeviceFacts("Test PC", "Debian GNU/Linux 13 (trixie)", "1.6.0", "Japanese"),
        };
        m_Services.Install();
        Mail.MAIL_ADDRESS = "support@example.com";
        // The subject holds spaces, Japanese text and an ampersand, which would end the subject
        // early if left unescaped.
        LocalizationService.SetTable(new TermTable(new[]
        {
            Term("Play/Mail_Subject", "お問い合わせ & Help"),
            Term("Play/Mail_Body", "Write here:"),
        }));
    }

    public void Dispose()
    {
        m_Services.Dispose();
        StaticState.ResetAll();
    }

    private static KeyValuePair<string, IReadOnlyDictionary<string, string>> Term(string key, string english) =>
        new(key, new Dictionary<string, string> { [Languages.English] = english });

    [Fact]
    public void The_mail_program_opens_with_the_subject_and_a_body_ending_in_the_device_lines()
    {
        Mail.Send();

        var (executable, arguments) = Assert.Single(m_Launcher.Launches);
        Assert.Equal("xdg-open", executable);
        var url = Assert.Single(arguments);
        // Line breaks in the body are escaped too, including the one after the last device line.
        Assert.Equal("mailto:support@example.com?subject=" + Uri.EscapeDataString("お問い合わせ & Help") + "&body="
            + Uri.EscapeDataString("Write here:\nDevice   : Test PC\nOS       : Debian GNU/Linux 13 (trixie)\n"
                + "Ver      : 1.6.0\nLanguage : Japanese\n"), url);
    }

    [Fact]
    public void The_machine_facts_are_never_empty()
    {
        var facts = DeviceFacts.ReadFromSystem();

        Assert.All(new[] { facts.Model, facts.OperatingSystem, facts.ApplicationVersion, facts.LanguageName },
            value => Assert.False(string.IsNullOrWhiteSpace(value)));
    }
}
