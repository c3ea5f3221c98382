using System.Text.Json.Nodes;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.AvatarSetting.Official;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.ModelHost;
using Pomelin.TestServers.WebApp;
using Pomelin.UI.ScreenController;
using Pomelin.WebApp.Client;
using OpenScreenType = Pomelin.UI.ScreenController.AvatarSettingScreenParameter.OpenScreenType;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>
/// The avatar add screen in a real window, opened as the shop from play: the file, QR and link controls, the strip
/// kept for the model-hosting services and the catalogue with its tiles and paging. Screenshots go to
/// test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class AvatarAddScreenWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_add_screen_with_the_catalogue_in_a_window(string language)
    {
        var root = Directory.CreateTempSubdirectory("pomelin-add-window-").FullName;
        using var service = FakeWebService.Start();
        using var models = LoopbackModelHost.Start();
        try
        {
            FillCatalogue(service, models);
            using var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
                Title = "Pomelin avatar add test",
            });
            Pomelin.Tests.Play.PlayWindowStart.IntoTheChooser(host, root, () =>
            {
                // The catalogue comes from the fake web service.
                Pomelin.Tests.Play.PlayWindowStart.UseWebService(service.BaseAddress);
            }, language == "ja" ? Languages.Japanese : Languages.English);
            SceneLoader.Instance!.LoadAvatarSettingScene(OpenScreenType.AvatarShop).Forget();
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarAddScreen>() is { IsActiveAndEnabled: true } screen &&
                screen.officialAvatarViewer!.modelPanelsParent!.Transform.Children.Count() == PaidAvatarRepository.PAGING_SIZE);
            // The tile pictures come over the loopback host, in the background.
            host.RunUntilReal(() => EngineObject.FindObjectsByType<OfficialAvatarCharacterModelButton>()
                .All(t => t.thumbnail!.Sprite is not null), TimeSpan.FromSeconds(120));
            host.Step(5);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"avatar-add-catalogue-{language}.png"));

            var viewer = EngineObject.FindFirstObjectByType<AvatarAddScreen>()!.officialAvatarViewer!;
            Assert.True(viewer.pagingButtonBackground!.ActiveSelf);
            Assert.True(viewer.nextButton!.ActiveSelf);
            Assert.False(viewer.previousButton!.ActiveSelf);
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }

    // The four avatars the app carries (all in the library, so their tiles are disabled) and six more, on two pages.
    private static void FillCatalogue(FakeWebService service, LoopbackModelHost models)
    {
        service.PaidAvatarPageSize = PaidAvatarRepository.PAGING_SIZE;
        var order = 0;
        foreach (var id in new[] { DefaultOfficialAvatars.ORVEL_ID, DefaultOfficialAvatars.VESNIA_ID, DefaultOfficialAvatars.QUILL_ID,
                     DefaultOfficialAvatars.LUMAHARE_ID })
        {
            service.PaidAvatars.Add(new JsonObject { ["id"] = id, ["displayOrder"] = ++order, ["category"] = 0 });
        }
        // One more than a page, so the paging strip shows.
        for (var n = 0; n < PaidAvatarRepository.PAGING_SIZE - 3; n++)
        {
            var name = "Avatar " + (n + 1);
            models.Add(name + ".png", Icon(n));
            service.PaidAvatars.Add(new JsonObject
            {
                ["id"] = "cat-" + name,
                ["name"] = new JsonObject { ["en"] = name, ["ja"] = name },
                ["avatarPath"] = models.Url(name + ".glb"),
                ["icon"] = models.Url(name + ".png"),
                ["category"] = order % 2,
                ["displayOrder"] = ++order,
                ["wallColor"] = 1,
                ["logo"] = order % 3 == 0 ? models.Url(name + ".png") : null,
            });
        }
    }

    // A two-colour picture, a different hue for each avatar.
    private static byte[] Icon(int n)
    {
        var icon = new Pomelin.Engine.Rendering.Texture2D(32, 32);
        var main = new Pomelin.Engine.Rendering.Color32((byte)(90 + 37 * n % 160), (byte)(200 - 23 * n % 140), (byte)(120 + 53 * n % 130), 255);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                icon.SetPixel(x, y, (x - 16) * (x - 16) + (y - 12) * (y - 12) < 64 ? new Pomelin.Engine.Rendering.Color32(255, 240, 225, 255) : main);
            }
        }
        return icon.EncodeToPng();
    }
}
