/*
 * Walks one real window through the settings and news screens in a single pass, once per language,
 * and saves a screenshot at each stop. The pass starts in the play scene without an account, signs
 * in there, serves the news, opens the list and the pop-up, then moves to the avatar setting scene
 * and signs out. Each stop depends on the state left by the one before, so the steps cannot be
 * reordered freely. The account, the settings and the current scene live in static state, which is
 * reset at the end so that the second language starts anew.
 */
using System.Text.Json.Nodes;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Media;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.News;
using Pomelin.Screens.Settings;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.UI.ScreenController;
using Pomelin.WebApp.Client;
using OpenScreenType = Pomelin.UI.ScreenController.AvatarSettingScreenParameter.OpenScreenType;

namespace Pomelin.Tests.Screens.Settings;

/// <summary>
/// The settings screen of both screen scenes (signed in and not), the news list with a long title and the news pop-up
/// with a picture, in a real window. Screenshots go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class SettingAndNewsWindowTests
{
    /// <summary>
    /// Base release time of the three news items. "page" uses it as it is, "notice" adds 86400 and
    /// "event" adds twice that, so "event" is the newest at 1,700,172,800.
    /// </summary>
    private const long Released = 1_700_000_000;

    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_settings_screens_the_news_list_and_the_news_pop_up_in_a_window(string language)
    {
        // Each run stores its files below a folder of its own, so nothing saved by one language is
        // read by the other.
        var root = Directory.CreateTempSubdirectory("pomelin-settings-window-").FullName;
        // Declared outside the try block, so it is disposed last: the host goes first, then the
        // static state and the folder, and the service can still answer until the window is gone.
        using var service = FakeWebService.Start();
        try
        {
            var user = service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
            user.IsInitialUploaded = true;
            // A fixed size that is not fitted to the desktop keeps the screenshots of both
            // languages comparable.
            using var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
                Title = "Pomelin settings test",
            });
            Pomelin.Tests.Play.PlayWindowStart.IntoTheChooser(host, root, () =>
            {
                Pomelin.Tests.Play.PlayWindowStart.UseWebService(service.BaseAddress);
            }, language == "ja" ? Languages.Japanese : Languages.English);
            var play = EngineObject.FindFirstObjectByType<PlayScreenController>()!;

            play.OnSettingButtonClicked();
            Settle(host);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"settings-play-anonymous-{language}.png"));
            Assert.True(Screen.loginButton!.GameObject.ActiveInHierarchy);

            SignIn(host, service, user);
            ServeNews(service, host);
            // The sign-in happened while the settings screen was already open. Leaving and opening
            // it again makes it show the account loaded meanwhile.
            play.OnBackButtonClicked();
            play.OnSettingButtonClicked();
            Settle(host);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"settings-play-signed-in-{language}.png"));
            Assert.Equal("ann", Screen.userNameText!.Text);
            // No news id has been saved as read yet, so the served items count as unread.
            Assert.True(Screen.newsUnreadMark!.ActiveInHierarchy);

            play.OnNewsListButtonClicked();
            // ServeNews adds three items, so the awaited four children include one that is not a
            // served item.
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<NewsListScreen>()!.root!.Transform.ChildCount == 4);
            host.Step(20);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"news-list-{language}.png"));
            var rows = EngineObject.FindObjectsByType<NewsItem>();
            // The long "notice" title is the one meant to need the tall row. The check asks only
            // that some row has exactly that height.
            Assert.Contains(rows, r => r.GameObject.RectTransform().Rect.Height == NewsItem.TALL_ROW_HEIGHT);

            // A pause followed by a resume stands for going to the background and coming back.
            Application.NotifyPause(true);
            Application.NotifyPause(false);
            // The picture comes from the service over several frames, so the wait ends only when
            // an active image has its sprite.
            host.RunUntilReal(() => EngineObject.FindObjectsByType<Pomelin.Engine.UI.Controls.Image>()
                .Any(i => i.GameObject.Name == "Image" && i.Sprite is not null && i.GameObject.ActiveInHierarchy));
            host.Step(30);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"news-pop-up-{language}.png"));
            // Closed as its OK button closes it, so the other scene's start does not show it again.
            new Pomelin.Service.Controller.NewsController().SaveReadNewsId("event");
            foreach (var dialog in EngineObject.FindObjectsByType<Pomelin.Engine.Transform>().Where(t => t.GameObject.Name == "Dialog(Clone)"))
            {
                EngineObject.Destroy(dialog.GameObject);
            }

            // The load is not awaited, because it advances only while this thread steps the host.
            // The next line polls until the new scene has a current screen.
            SceneLoader.Instance!.LoadAvatarSettingScene(OpenScreenType.Motion).Forget();
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()?.CurrentScreen is not null);
            var hub = EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!;
            hub.OnSettingButtonClicked();
            Settle(host);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"settings-hub-signed-in-{language}.png"));
            Assert.True(Screen.logOut!.ActiveInHierarchy);

            // Calling the handler only starts the sign-out. Its end is seen by the sign-in button
            // coming back.
            Screen.OnLogOutButtonClicked();
            host.RunUntilReal(() => Screen.loginButton!.GameObject.ActiveInHierarchy);
            Settle(host);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"settings-hub-anonymous-{language}.png"));
            Assert.False(Screen.deleteAccount!.ActiveInHierarchy);
        }
        finally
        {
            // Runs after a failed assertion too, so a broken run does not hand its account or
            // settings to the next test.
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Looked up on each use, since the window changes scenes midway and a kept reference would
    /// still point to the play scene's screen.
    /// </summary>
    private static SettingScreen Screen => EngineObject.FindFirstObjectByType<SettingScreen>()!;

    // The unread test and the layout settle within a few frames of the loopback service's answer.
    private static void Settle(WindowHost host) => host.Step(40);

    /// <summary>
    /// The cookie has to be set before the account is loaded with it. Both tasks need frames to
    /// finish, so the host is stepped instead of blocking on them. A failed task also counts as
    /// completed and would show up in the later name check.
    /// </summary>
    private static void SignIn(WindowHost host, FakeWebService service, FakeUser user)
    {
        var cookie = LoginCookie.SetAsync(service.SignIn(user));
        host.RunUntilReal(() => cookie.IsCompleted);
        var load = UserAccountRepository.Instance!.Load();
        host.RunUntilReal(() => load.IsCompleted);
    }

    // Served once the play scene has started, so only the return from the background shows the pop-up.
    private static void ServeNews(FakeWebService service, WindowHost host)
    {
        // A colour gradient whose parts stay within a byte: red runs from 0 to 239 (479 / 2) and
        // green from 120 to 209 (120 + 269 / 3).
        var picture = new Texture2D(480, 270);
        for (var y = 0; y < 270; y++)
        {
            for (var x = 0; x < 480; x++)
            {
                picture.SetPixel(x, y, new Color32((byte)(x / 2), (byte)(120 + y / 3), 200, 255));
            }
        }
        service.AddFile("news.png", picture.EncodeToPng());
        service.News.Add(Item("event", 2, Released + 2 * 86400,
            ("New motion pack: dance with your avatar", "新しいモーションパック：アバターと一緒に踊ろう"),
            ("Ten new dances are in the motion shop. Try them in the park!", "モーションショップに新しいダンスが10種類登場しました。公園で試してみよう！"),
            service.FileUrl("news.png")));
        service.News.Add(Item("notice", 0, Released + 86400,
            ("Scheduled maintenance of the service next week, from early morning until noon",
                "来週の早朝から正午まで、サービスのメンテナンスを予定しています。ご不便をおかけしますがご了承ください"),
            ("Maintenance.", "メンテナンスのお知らせ。"), ""));
        service.News.Add(Item("page", 1, Released, ("Pomelin 1.6 is out", "Pomelin 1.6を公開しました"),
            ("What is new.", "新機能のご紹介。"), ""));
        host.Step(2);
    }

    /// <summary>
    /// Builds one item as the service delivers it. Both languages share the page address and the
    /// picture, and only titles and texts differ. The tuples take English first, then Japanese.
    /// </summary>
    private static JsonObject Item(string id, int type, long released, (string En, string Ja) title, (string En, string Ja) text,
        string picture) => new()
    {
        ["id"] = id,
        ["releaseDate"] = released,
        ["newsType"] = type,
        ["newsLang"] = new JsonObject
        {
            ["titleEnglish"] = title.En,
            ["descriptionEnglish"] = text.En,
            ["urlEnglish"] = "https://news.example/" + id,
            ["pictureEnglish"] = picture,
            ["titleJapanese"] = title.Ja,
            ["descriptionJapanese"] = text.Ja,
            ["urlJapanese"] = "https://news.example/" + id,
            ["pictureJapanese"] = picture,
        },
    };
}
