/*
 * Signs in against one fake service, downloads a file and a texture from a second one with the
 * same client class, and reads the headers that the second service recorded.
 */
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>The login cookie stays with the service: another address (here another port) never receives it.</summary>
public sealed class CookieAddressTests : IDisposable
{
    private readonly WebAppTestBed m_Bed = new(withOtherService: true);

    public void Dispose() => m_Bed.Dispose();

    [Fact]
    public void Cookie_never_goes_to_another_address()
    {
        m_Bed.SignIn(m_Bed.Service.AddUser("bo@example.com", "correct horse"));
        var other = m_Bed.OtherService!;
        other.AddFile("a.bin", new byte[] { 1, 2, 3 });
        other.AddFile("i.png", new Pomelin.Engine.Rendering.Texture2D(1, 1).EncodeToPng());

        Assert.True(m_Bed.Run(() => new WebAppClient().DownloadFile(other.FileUrl("a.bin"), Path.Combine(m_Bed.Folder, "a.bin"))));
        Assert.NotNull(m_Bed.Run(() => new WebAppClient().GetTexture(other.FileUrl("i.png"))));

        // The count comes first because Assert.All passes on an empty list: without two recorded
        // requests, the cookie check below would prove nothing.
        Assert.Equal(2, other.Requests.Count);
        Assert.All(other.Requests, r => Assert.Null(r.Header("Cookie")));
    }
}
