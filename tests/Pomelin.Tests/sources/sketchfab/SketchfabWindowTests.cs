/*
 * Plays one long scenario in a real window against two loopback services: enter the avatar room,
 * open the add screen already signed in, see the search tiles, tap a model and wait until its
 * avatar stands in the room. Preparation comes first, as models, token, settings and static
 * services must be in place before the app starts. After that, each action is followed by a wait
 * for a visible condition, because loading continues over many frames. The helpers below fill the
 * service with models and pictures and read the tiles on screen.
 */
using System.Text.Json.Nodes;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Media;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Sources.Sketchfab;
using Pomelin.Sources.Sketchfab.Browser;
using Pomelin.TestServers.Sketchfab;
using Pomelin.TestServers.WebApp;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>
/// The Sketchfab panels in a real window: the signed-in search view with its thumbnails, then a tapped model added
/// and standing in the avatar room. Screenshots go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class SketchfabWindowTests
{
    // The main search's page: the fox and nine more; the two official models take the places of its last two.
    private const int ShownModels = 10;

    [Fact]
    public void The_signed_in_search_view_and_an_added_Sketchfab_avatar_in_a_window()
    {
        var root = Directory.CreateTempSubdirectory("pomelin-sketchfab-window-").FullName;
        using var service = FakeWebService.Start();
        using var sketchfab = LoopbackSketchfab.Start();
        try
        {
            FillModels(sketchfab);
            var store = new InMemoryProtectedStore();
            // The in-memory store finishes at once, which is asserted here so that the token is
            // surely held before the app first reads it. This token is what makes the panel open
            // on the search view.
            Assert.True(store.SetAsync(SketchfabApi.PREF_SKETCHFAB_ACCESS_TOKEN, sketchfab.IssueToken()).IsCompletedSuccessfully);
            using var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
                Title = "Pomelin Sketchfab test",
            });
            var chooser = Pomelin.Tests.Play.PlayWindowStart.IntoTheChooser(host, root, () =>
            {
                // The settings file must exist before AppConfiguration.Load is made the source
                // below, or the app would start without the loopback addresses.
                Directory.CreateDirectory(AppFolders.Layout.ConfigPath);
                File.WriteAllText(Path.Combine(AppFolders.Layout.ConfigPath, AppConfiguration.UserFileName), new JsonObject
                {
                    ["WebServiceBaseAddress"] = service.BaseAddress,
                    ["ModelHosting"] = new JsonObject
                    {
                        ["Sketchfab"] = new JsonObject
                        {
                            ["AuthorizationAddress"] = sketchfab.BaseAddress, ["ApiAddress"] = sketchfab.BaseAddress,
                            ["ClientId"] = LoopbackSketchfab.ClientId, ["CallbackAddress"] = "pomelin://sketchfab/callback",
                        },
                    },
                }.ToJsonString());
                Constants.SettingsSource = AppConfiguration.Load;
                // Hands the app the store filled above and a recording launcher in place of one
                // that starts a real browser.
                SketchfabApi.Services = new SketchfabServices(() => Task.FromResult<IProtectedStore>(store),
                    new UrlOpener(new RecordingProcessLauncher()));
                AppLinks.Queue = new LinkQueue(AppLinks.Scheme);
            });
            var library = MyAvatarRepository.Instance!;
            chooser.buttons.First(b => b.MyAvatar?.AvatarId == library.CurrentMyAvatar!.AvatarId).OnClick.Invoke();
            // Waits for the chooser to close and the avatar to finish respawning, so the next
            // scene is not loaded on top of unfinished work.
            host.RunUntilReal(() => !chooser.GameObject.ActiveSelf && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false });
            // Not awaited: loading advances as the host runs frames, which the next line does.
            SceneLoader.Instance!.LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType.Avatar).Forget();
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarSelectScreen>() is { IsActiveAndEnabled: true, IsSettingUpAvatar: false });
            EngineObject.FindFirstObjectByType<AvatarSelectScreen>()!.OnAddAvatarButtonClick();

            // The panel is tested first because Tiles dereferences it. Counting the tiles is not
            // enough either, since thumbnails arrive later and the screenshot needs them.
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<SketchfabInitPanel>() is { IsSearchUiShown: true } &&
                Tiles().Count == ShownModels && Tiles().All(t => t.thumbnail!.Sprite is not null), TimeSpan.FromSeconds(120));
            host.Step(5);
            host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, "sketchfab-search-signed-in.png"));
            // Official models come before the search results, so the first of them must be the
            // first tile.
            Assert.Equal("off0", Tiles()[0].model!.uid);

            // Taken before the tap, so that a growing library shows the model was added whatever
            // number it started with.
            var before = library.LoadedMyAvatars!.Count;
            Tiles().Single(t => t.model!.uid == "fox").button!.OnClick.Invoke();
            // The library grows before the new avatar is ready to be seen, so the screen must also
            // have finished setting up and the spinner must be gone.
            host.RunUntilReal(() => library.LoadedMyAvatars!.Count > before &&
                EngineObject.FindFirstObjectByType<AvatarSelectScreen>() is { IsActiveAndEnabled: true, IsSettingUpAvatar: false } &&
                !Loading.Instance!.IsSpinnerShown, TimeSpan.FromSeconds(120));
            host.Step(90);
            host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, "sketchfab-avatar-in-room.png"));
            // Both texts come from the model's row in the service, not from the archive, which
            // holds a different sample model.
            Assert.Equal(("Red Fox", "Fox Maker"), (library.CurrentMyAvatar!.Name, library.CurrentMyAvatar.Creator));
        }
        finally
        {
            // The test replaces static members such as the settings source and the API's services;
            // leaving them would carry this run into later tests. The window, declared inside the
            // try block, is already closed when the folder is deleted.
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Reads the tiles in display order. Objects marked for destruction can still be children of
    /// the panel, so they are filtered out to keep an old page from being counted with the new one.
    /// The panel must exist when this is called.
    /// </summary>
    private static List<SketchfabModelButton> Tiles() =>
        EngineObject.FindFirstObjectByType<SketchfabInitPanel>()!.sketchfabSearchPanel!.modelPanelsParent!.Transform.Children
            .Select(c => c.GameObject.GetComponent<SketchfabModelButton>()).OfType<SketchfabModelButton>()
            .Where(t => !t.IsDestroyRequested).ToList();

    // Two official models, then the results with the downloadable fox among them, each with three thumbnail sizes.
    private static void FillModels(LoopbackSketchfab sketchfab)
    {
        var rows = new List<(string Uid, string Name, string Tag)> { ("off0", "Official Orvel", SketchfabSearchPager.OFFICIAL_TAG),
            ("off1", "Official Vesnia", SketchfabSearchPager.OFFICIAL_TAG), ("fox", "Red Fox", SketchfabSearchPager.MIXAMO_TAG) };
        // Numbers 1 to 9 join the fox to make ten tagged search results. With the two official
        // rows the service holds twelve models, while the view shows ten.
        rows.AddRange(Enumerable.Range(1, ShownModels - 1).Select(n => ($"m{n}", $"Rigged model {n}", SketchfabSearchPager.MIXAMO_TAG)));
        var number = 0;
        foreach (var (uid, name, tag) in rows)
        {
            var n = number++;
            // The heights are 24, 48 and 72 pixels, stored as separate files for each model.
            var images = Enumerable.Range(0, 3).Select(size => sketchfab.AddFile($"{uid}-{size}.png", Thumbnail(n, 24 * (size + 1)))).ToList();
            sketchfab.AddModel(new SketchfabModelRow(uid, name)
            {
                Tags = new[] { tag }, Thumbnails = images, MakerName = uid == "fox" ? "Fox Maker" : "Maker " + n,
                ArchiveSize = 1_500_000L * (n + 1),
            });
        }
        // The fox alone gets an archive, as it is the one model the test downloads.
        sketchfab.AddArchive("fox", GltfArchive.FromGlb(File.ReadAllBytes(SketchfabBrowserRun.Orvel)));
    }

    // A wide picture with a disc, a hue for each model; the tile shows its centred square.
    private static byte[] Thumbnail(int n, int height)
    {
        // Integer division rounds down: heights of 24, 48 and 72 give widths of 42, 85 and 128.
        var width = height * 16 / 9;
        var picture = new Texture2D(width, height);
        // The remainders keep each channel within a byte: red 70 to 239, green 61 to 190, blue 110
        // to 249. Model 0 gets (70, 190, 110) and model 1 gets (111, 161, 167).
        var main = new Color32((byte)(70 + 41 * n % 170), (byte)(190 - 29 * n % 130), (byte)(110 + 57 * n % 140), 255);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (dx, dy) = (x - width / 2, y - height / 2);
                // Comparing squares avoids a root. The radius is a third of the height: at height
                // 72 the limit is 576, which is 24 squared.
                picture.SetPixel(x, y, dx * dx + dy * dy < height * height / 9 ? new Color32(250, 245, 235, 255) : main);
            }
        }
        return picture.EncodeToPng();
    }
}
