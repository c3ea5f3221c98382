using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.VRoidHub.Browser;
using Pomelin.TestServers.VRoidHub;
using Pomelin.TestServers.WebApp;

namespace Pomelin.Tests.Sources.VRoidHub;

/// <summary>
/// The signed-in VRoid Hub panel with its tiles and thumbnails from the loopback service, then the terms dialog of a
/// staff pick, in a real window through the app's own start, in Japanese and English; screenshots go to
/// test-output/window/vroidhub-browser-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class VRoidHubBrowserWindowTests
{
    [Theory]
    [InlineData("ja_JP.UTF-8", "ja")]
    [InlineData("en_US.UTF-8", "en")]
    public void The_signed_in_panel_and_the_terms_dialog(string locale, string suffix)
    {
        using var hub = LoopbackVRoidHub.Start();
        // The catalogue below the panel asks the app's own service.
        using var service = FakeWebService.Start();
        var number = 0;
        foreach (var model in hub.Models)
        {
            hub.SetImage(model.Id, Portrait(number++));
        }
        using var run = new AddScreenWindowRun(locale, "Pomelin VRoid Hub browser test", AddScreenWindowRun.VRoidHubSettings(hub, service.BaseAddress));
        var host = run.Host;
        var stored = StoreAccount(run.Services, hub.IssueTokens());
        host.RunUntilReal(() => stored.IsCompleted);
        run.IntoTheAddScreen();
        host.RunUntilReal(() => Tiles().Count == 7 && Tiles().All(t => t.thumbnail!.Sprite is not null), TimeSpan.FromSeconds(120));
        host.Step(5);
        host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, $"vroidhub-browser-signed-in-{suffix}.png"));
        Assert.Contains("(Hub User)", EngineObject.FindFirstObjectByType<VRoidHubViewer>()!.titleText!.Text, StringComparison.Ordinal);

        // The staff pick with commercial use allowed.
        Tiles()[5].button!.OnClick.Invoke();
        host.RunUntilReal(() => VRoidHubTermsOfUseDialog.Instance!.dialog.IsAlive());
        host.Step(5);
        host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, $"vroidhub-browser-terms-{suffix}.png"));
        VRoidHubTermsOfUseDialog.Instance!.OnCancelButtonClicked();
        host.RunUntilReal(() => !VRoidHubTermsOfUseDialog.Instance!.dialog.IsAlive());
    }

    private static List<VRoidHubCharacterModelButton> Tiles() =>
        EngineObject.FindFirstObjectByType<VRoidHubViewer>() is { modelPanelsParent: { } parent }
            ? parent.Transform.Children.Select(c => c.GameObject.GetComponent<VRoidHubCharacterModelButton>())
                .OfType<VRoidHubCharacterModelButton>().Where(t => !t.IsDestroyRequested).ToList()
            : new List<VRoidHubCharacterModelButton>();


    private static async Task StoreAccount(Composition.AppServices services, string account) =>
        await (await services.OpenProtectedStore()).SetAsync(PathUtil.OAuthFilePath, account);

    // A portrait of one colour for each model with a pale disc for a face.
    private static byte[] Portrait(int n)
    {
        const int size = 150;
        var picture = new Texture2D(size, size);
        var main = new Color32((byte)(70 + 41 * n % 170), (byte)(190 - 29 * n % 130), (byte)(110 + 57 * n % 140), 255);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (dx, dy) = (x - size / 2, y - size / 2);
                picture.SetPixel(x, y, dx * dx + dy * dy < size * size / 9 ? new Color32(250, 245, 235, 255) : main);
            }
        }
        return picture.EncodeToPng();
    }
}
