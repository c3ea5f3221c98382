/*
 * Follows an update demand from the web client through the UpdateDialog seam to the shell's dialog
 * and on to the store page. The opener is built on a recording launcher, so the click is judged by
 * the launch it leaves behind. The canvas is created before the dialog is asked for.
 */
using Pomelin.Engine.Platform;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Shell;

public sealed class ShellUpdateDialogTests : IDisposable
{
    private readonly ShellTestRig m_Rig = new();
    private readonly RecordingProcessLauncher m_Launcher = new();

    public ShellUpdateDialogTests()
    {
        ExternalLinks.Opener = new UrlOpener(m_Launcher);
        ExternalLinks.StorePageAddress = "https://store.example/pomelin";
        m_Rig.CreateCanvas();
    }

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void A_demanded_update_from_the_web_client_shows_the_shell_dialog_whose_ok_opens_the_store_page()
    {
        Pomelin.WebApp.Seam.WebAppServices.UpdateDialog = new ShellUpdateDialog();

        BaseClient.ShowUpdateErrorDialog();
        m_Rig.Host.RunUntil(() => m_Rig.Driver.TryFind("OkPanel") is not null);

        m_Rig.Driver.AssertText(m_Rig.Driver.Find("Title"), ScriptLocalization.Error.UpdateRequired);
        m_Rig.Driver.AssertText(m_Rig.Driver.Find("Message"), ScriptLocalization.Error.PressOkToOpenStore);
        m_Rig.Driver.Click(m_Rig.Driver.Find("OkPanel/Button"));
        // Gives the click a second of engine time to take effect before the launches are counted;
        // exactly one is accepted.
        m_Rig.Host.Advance(1000);
        Assert.Equal("https://store.example/pomelin", Assert.Single(m_Launcher.Launches).Arguments.Single());
    }
}
