using Pomelin.Shell;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>
/// The desktop's default settings name no web service: the app starts offline, and the catalogue says it cannot be
/// reached instead of staying blank.
/// </summary>
public sealed class NoServiceAddressTests : IDisposable
{
    private readonly AvatarLibraryRun m_Run = new(new Dictionary<string, string> { ["WebServiceBaseAddress"] = "" });

    public void Dispose() => m_Run.Dispose();

    [Fact]
    public void The_catalogue_without_a_service_address_shows_the_offline_message()
    {
        m_Run.Open();
        m_Run.Driver.Click("AddAvatarButton");
        m_Run.App.RunUntil(() => AvatarLibraryRun.DialogMessage() is not null);

        Assert.Equal(ScriptLocalization.AvatarSetting.PaidAvatarOfflineMessage, AvatarLibraryRun.DialogMessage());
        Assert.Empty(AvatarAddRun.Tiles());
        Assert.Empty(m_Run.App.Service.Requests);
    }
}
