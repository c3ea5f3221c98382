/*
 * Checks how a failed web request becomes an error dialog: the status and error text choose a
 * localised message, and a code is composed from the caller's prefix. The callback belongs to the
 * 401 case alone, and a pending forced update suppresses the dialog. Each test works on a fresh
 * rig whose canvas is made before the service is used.
 */
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class DialogWebAppTests : IDisposable
{
    private readonly ShellTestRig m_Rig = new();

    public DialogWebAppTests()
    {
        m_Rig.CreateCanvas();
    }

    public void Dispose() => m_Rig.Dispose();

    [Theory]
    [InlineData(401, "HTTP/1.1 401 Unauthorized", "Error/WebAppReSingIn", "E008-24018")]
    [InlineData(0, WebRequestErrors.CannotConnect, "Error/WebAppCanNotConnect", "E008-20000")]
    [InlineData(0, "Request timeout", "Error/WebAppUnexpected", "E008-20009")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error", "Error/WebAppUnexpected", "E008-25009")]
    public void A_web_failure_becomes_a_localised_message_and_a_composed_code(long status, string error, string term, string code)
    {
        // Status 0 stands for a request that got no response, so it is paired with a connection
        // error; the others are protocol errors.
        var failure = new WebRequestException(status == 0 ? WebRequestResult.ConnectionError : WebRequestResult.ProtocolError,
            status, error, text: "{\"detail\":\"any body\"}");

        DialogWebApp.Instance!.ShowError("E008-2", failure, null);

        // The code is the prefix, the status in three digits, and one digit for the case: E008-2 +
        // 401 + 8 gives E008-24018, and status 0 with a failed connection gives E008-20000.
        var expected = Pomelin.Engine.Localization.LocalizationService.GetText(term) + "(" + code + ")";
        m_Rig.Driver.AssertVisible(m_Rig.Driver.FindByText(expected));
        m_Rig.Driver.FindByText("Close");
    }

    [Fact]
    public void Only_the_unauthorised_dialog_runs_the_callback_and_only_when_closed()
    {
        var calls = 0;
        DialogWebApp.Instance!.ShowError("E001-1", new WebRequestException(WebRequestResult.ProtocolError, 500, "x"), () => calls++);
        m_Rig.Driver.Click(m_Rig.Driver.FindByText("Close").Transform.Parent!.GameObject);
        Assert.Equal(0, calls);

        DialogWebApp.Instance.ShowError("E001-1", new WebRequestException(WebRequestResult.ProtocolError, 401, "x"), () => calls++);
        m_Rig.Host.Advance(600); // past the tap guard of the button just used
        Assert.Equal(0, calls);
        m_Rig.Driver.Click(m_Rig.Driver.FindByText("Close").Transform.Parent!.GameObject);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void While_an_update_is_demanded_nothing_is_shown()
    {
        UserSettingRepository.Instance!.NeedToUpdateApplication = true;

        DialogWebApp.Instance!.ShowError("E008-2", new WebRequestException(WebRequestResult.ProtocolError, 500, "x"), null);

        Assert.Empty(m_Rig.Driver.FindAll<DialogButton>());
        // The warning is matched by its Japanese text, so rewording it in the service breaks this
        // check.
        Assert.True(m_Rig.LogSink.Contains(LogLevel.Warning, "強制アップデートが未完了のためエラーを表示しません。"));
    }
}
