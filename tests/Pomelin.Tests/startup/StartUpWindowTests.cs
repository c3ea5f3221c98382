using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Tests.Startup;

/// <summary>
/// The app's own start in a real window, as a person sees it on a first run: the splash message, then the terms
/// dialog, in Japanese and in English. Screenshots go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class StartUpWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Theory]
    [InlineData("ja_JP.UTF-8", "ja")]
    [InlineData("en_US.UTF-8", "en")]
    public void First_run_shows_the_splash_then_the_terms_dialog_in_the_system_language(string systemLanguage, string tag)
    {
        var previous = Environment.GetEnvironmentVariable(SystemLanguage.OverrideVariable);
        Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, systemLanguage);
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = 360, Height = 640, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin start-up test",
            });
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            AppPreferences.Current = new InMemoryPreferences();

            // The start-up is work beside the frames: waited by real time, not frames.
            using var services = TestAppServices.ForApp();
            PomelinApp.Start(services);
            host.RunUntilReal(() => SceneManager.GetSceneByName(SceneLoader.SCENE_SPLASH_MESSAGE) is not null);
            host.Step((int)(SplashMessageController.FADE_SECONDS * 60) + 5);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"startup-splash-{tag}.png"));

            host.RunUntilReal(() => GameObject.Find("OkPanel") is not null);
            host.Step(5);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"startup-terms-{tag}.png"));

            var expected = tag == "ja" ? Languages.Japanese : Languages.English;
            Assert.Equal(expected, LocalizationService.CurrentLanguage);
            var texts = EngineObject.FindObjectsByType<Label>().Select(l => l.Text).ToList();
            Assert.Contains(ScriptLocalization.Splash.AgreeTermsBody, texts);
            Assert.Contains(ScriptLocalization.Splash.AgreeAndContinue, texts);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, previous);
            StaticState.ResetAll();
        }
    }
}
