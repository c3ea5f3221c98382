using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Avatar.MotionDebug;
using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Avatar.MotionDebug;

/// <summary>The motion debug scene in a real window, its motion served by the fake web service.</summary>
[Trait("Category", "Window")]
public sealed class MotionDebugWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Fact]
    public void The_four_official_avatars_play_the_guitar_motion_side_by_side()
    {
        var data = Directory.CreateTempSubdirectory("pomelin-motion-debug-window-").FullName;
        // Started before the window host installs its main-thread context, which the server's start-up would wait on.
        using var service = FakeWebService.Start();
        var log = new CapturingLogSink();
        try
        {
            // Without the test hat, which is far larger than avatars at their initial size.
            GuitarPackage.Serve(service, withHat: false);
            using var host = new WindowHost(new WindowOptions
            {
                Width = 360, Height = 640, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin motion debug test",
            });
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            LocalizationService.SetTable(TermTable.ReadFile(RepositoryContent.File("Localization/terms.json")));
            LocalizationService.CurrentLanguage = Languages.English;
            AppFolders.Layout = new AppFolderLayout(Path.Combine(data, "data"), Path.Combine(data, "cache"), Path.Combine(data, "config"));
            var settings = new AppSettings { WebServiceBaseAddress = service.BaseAddress };
            using var services = TestAppServices.Unstarted() with
            {
                Settings = () => settings,
                OpenPreferences = () => new InMemoryPreferences(),
                Device = TestAppServices.Device,
            };
            services.Install();
            // The fake service's bundles are on the loopback address, which the app's own cache refuses.
            MotionDownloads.BundleCache = new AssetBundleCache(services.Http,
                new BundleSettings { AllowLoopbackHttp = true, CacheFolder = Path.Combine(data, "bundles") });
            // No cookie stored: the catalogue is asked for as before sign-in.
            var cookie = LoginCookie.LoadAsync(new InMemoryProtectedStore());
            host.Step();
            Assert.True(cookie.IsCompletedSuccessfully);
            Log.SetSinks(log);
            ShellPrefabs.RegisterAll();
            CharacterControllerAsset.Register();
            Pomelin.Avatar.Humanoid.HumanoidMapperAssets.RegisterEnsemble();
            MotionDebugScene.Register();

            SceneManager.RequestLoad(MotionDebugScene.ScenePath);
            host.Step(2);
            var helper = EngineObject.FindFirstObjectByType<MotionDebugHelper>()!;
            // The motions load beside the frames.
            host.RunUntilReal(() => helper.motionSettingCount > 0 || log.Entries.Any(e => e.Level == LogLevel.Error));
            Assert.True(helper.motionSettingCount == 1,
                string.Join("\n", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
            host.Step(45); // part-way into the motion
            host.SaveScreenshot(Path.Combine(OutputFolder, "motion-debug-scene.png"));

            var players = EngineObject.FindObjectsByType<MotionBehaviour>();
            Assert.Equal(4, players.Count);
            Assert.All(players, p => Assert.Equal("MotionSetting0", p.CurrentMotionName));
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(data, recursive: true);
        }
    }
}
