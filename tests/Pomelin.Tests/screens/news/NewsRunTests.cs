/*
 * Gives the fake web service news items and checks what the app pops up, lists, opens and
 * remembers as read. Each test calls Start, which creates the run held in m_Run and then fills the
 * service. From there most go through Resume, which makes the app fetch news by a pause and
 * return, or through Run.OpenNewsList; the last test reloads the play scene while the answer is
 * held back. Items are told apart by the ids given to Serve, which reappear in row names, titles
 * and IsRead. Dispose ends the run before it restores the locale variables.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Screens.News;
using Pomelin.Service.Controller;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Screens.Settings;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Screens.News;

/// <summary>The news pop-up, the news list and the settings screen's unread mark in the running app.</summary>
public sealed class NewsRunTests : IDisposable
{
    /// <summary>
    /// In seconds, like the release dates, which are Unix times: Released + Day is 1_700_086_400.
    /// </summary>
    private const long Day = 24 * 60 * 60;
    private const long Released = 1_700_000_000;

    private static readonly string[] s_LocaleVariables = { "LC_ALL", "LC_TIME", "LANG" };

    /// <summary>
    /// Read before the test body runs, so these are the values from outside the test. Null stands
    /// for a variable that was not set, and setting null in Dispose removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> m_SavedLocale = s_LocaleVariables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    /// <summary>
    /// Null until Start is called, so Dispose has to allow for a test that failed earlier.
    /// </summary>
    private SettingsRun? m_Run;

    public void Dispose()
    {
        m_Run?.Dispose();
        foreach (var (name, value) in m_SavedLocale)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
    }

    // The news is served once the scene is entered, so the scene's own start shows no pop-up.
    private SettingsRun Start(bool inPlay = true, Action<FakeWebService>? serve = null)
    {
        // Assigned before the news is served, so that Dispose still ends the run if serving
        // throws.
        m_Run = new SettingsRun(inPlay);
        serve?.Invoke(m_Run.Service);
        return m_Run;
    }

    private SettingsRun Run => m_Run!;

    private static NewsDialogController PopUp => EngineObject.FindFirstObjectByType<NewsDialogController>(includeInactive: true)!;

    private static NewsListScreen List => EngineObject.FindFirstObjectByType<NewsListScreen>(includeInactive: true)!;

    /// <summary>
    /// A new controller is enough here, because the read ids outlive a single instance: one saved
    /// through another controller, or by a click in the app, is seen too.
    /// </summary>
    private static bool IsRead(string id) => new NewsController().IsReadNews(id);

    private bool Shown(string name) => Run.Driver.TryFind(name) is not null;

    /// <summary>
    /// Both languages get the same address and picture. The title argument changes only the English
    /// title; the Japanese one is always built from the id. An empty image means that no picture is
    /// given.
    /// </summary>
    private static void Serve(FakeWebService service, string id, int newsType, long releaseDate = Released, string? title = null,
        string image = "", string url = "https://news.example/detail") =>
        service.News.Add(new JsonObject
        {
            ["id"] = id,
            ["releaseDate"] = releaseDate,
            ["newsType"] = newsType,
            ["newsLang"] = new JsonObject
            {
                ["titleEnglish"] = title ?? "Title " + id,
                ["descriptionEnglish"] = "Text " + id,
                ["urlEnglish"] = url,
                ["pictureEnglish"] = image,
                ["titleJapanese"] = "題 " + id,
                ["descriptionJapanese"] = "本文 " + id,
                ["urlJapanese"] = url,
                ["pictureJapanese"] = image,
            },
        });

    /// <summary>A return from the background, once the fetch it starts has been answered and its dialog (if any) stands.</summary>
    private void Resume()
    {
        // The count is taken before the pause, so that a request made earlier cannot end the first
        // wait.
        var before = Run.NewsRequests();
        Application.NotifyPause(true);
        Application.NotifyPause(false);
        Run.App.RunUntil(() => Run.NewsRequests() > before);
        // Ends in one of two ways: the pop-up has finished with nothing to show, or its dialog
        // stands. Callers can therefore check for a dialog and for its absence alike.
        Run.App.RunUntil(() => !PopUp.IsShowing || SettingsRun.DialogMessage() is not null);
        Run.Host.Step(3);
    }

    /// <summary>
    /// A row without a NewsItem is listed by its object name, which is how the closing note appears
    /// among the titles.
    /// </summary>
    private static string[] ListedTitles() =>
        Enumerable.Range(0, List.root!.Transform.ChildCount).Select(i => List.root.Transform.GetChild(i).GameObject)
            .Select(row => row.GetComponent<NewsItem>()?.titleText!.Text ?? row.Name).ToArray();

    [Fact]
    public void No_news_gives_no_pop_up_and_a_list_of_the_closing_note_alone()
    {
        Start();
        Resume();
        Assert.Null(SettingsRun.DialogMessage());

        Run.OpenNewsList();
        Assert.Equal(new[] { "NewsAutoDeletedMessage" }, ListedTitles());
        Assert.Equal(ScriptLocalization.Play.NewsAutoDeleted, Run.Driver.Find<Label>("Content/NewsAutoDeletedMessage").Text);
    }

    /// <summary>
    /// The pop-up looks at the newest item alone, here already read, while the unread mark looks at
    /// the older notice as well. The id is saved before Resume, as the fetch on return decides what
    /// pops up.
    /// </summary>
    [Fact]
    public void A_read_newest_item_hides_an_older_unread_one_from_the_pop_up_but_not_from_the_mark()
    {
        Start(serve: s =>
        {
            Serve(s, "old", NewsTypes.NOTICE, Released);
            Serve(s, "new", NewsTypes.NOTICE, Released + Day);
        });
        new NewsController().SaveReadNewsId("new");

        Resume();
        Assert.Null(SettingsRun.DialogMessage());
        Assert.False(IsRead("old"));

        Run.OpenSettings();
        Assert.True(Shown("NewsUnreadMark"));
    }

    /// <summary>
    /// The notice is a day newer than the shop item, so it is the one that pops up. The settings
    /// are left and opened again before the mark is checked a second time.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_notice_pops_up_with_one_OK_whose_click_marks_it_read_and_clears_the_unread_mark(bool inPlay)
    {
        Start(inPlay, s =>
        {
            Serve(s, "notice", NewsTypes.NOTICE, Released + Day);
            Serve(s, "shop", NewsTypes.MOTION_SHOP, Released);
        });
        Run.OpenSettings();
        Assert.True(Shown("NewsUnreadMark"));

        Resume();
        Assert.Equal("Text notice", SettingsRun.DialogMessage());
        Assert.Equal("Title notice", Run.Driver.Find<Label>("Title").Text);
        Assert.Equal(FontStyles.Bold, Run.Driver.Find<Label>("Title").FontStyle);
        Assert.False(Shown("CancelPanel"));
        Run.Driver.AssertText(Run.Driver.Find("OkPanel/Button"), ScriptLocalization.Common.OK);
        Run.ClickDialog("Ok");
        Assert.True(IsRead("notice"));

        // The other item is not a notice: it never counts as unread.
        Run.Tap(Run.BackButton);
        Run.OpenSettings();
        Assert.False(Shown("NewsUnreadMark"));
    }

    /// <summary>
    /// A shop item's pop-up has two buttons: OK position leads to the shop, Cancel position carries
    /// the plain OK text.
    /// </summary>
    [Theory]
    [InlineData(NewsTypes.MOTION_SHOP, "MotionShopPackageListScreen")]
    [InlineData(NewsTypes.AVATAR_SHOP, "AvatarAddScreen")]
    public void A_shop_pop_up_marks_the_item_read_before_its_button_leaves_the_play_scene(int newsType, string shopScreen)
    {
        Start(serve: s => Serve(s, "shop", newsType));
        Resume();
        Run.Driver.AssertText(Run.Driver.Find("OkPanel/Button"), ScriptLocalization.Play.NewsShopNow);
        Run.Driver.AssertText(Run.Driver.Find("CancelPanel/Button"), ScriptLocalization.Common.OK);

        var isReadBeforeLeaving = true;
        Run.Driver.Click("OkPanel/Button");
        Run.App.RunUntil(() =>
        {
            // Checked at every poll until the shop screen is current. While the play scene is up
            // the term is true; once it is gone, the item must be read. One false result sticks
            // through &=, so a mark set too late still fails the test.
            isReadBeforeLeaving &= RunningApp.InPlay() || IsRead("shop");
            return SettingsRun.Hub?.CurrentScreen?.Name == shopScreen;
        });
        Assert.True(isReadBeforeLeaving);
    }

    /// <summary>
    /// Covers two kinds in one run: a details item whose button opens its page, then an item of
    /// unknown kind 7, whose only button marks it read and closes the dialog.
    /// </summary>
    [Fact]
    public void A_details_pop_up_opens_the_page_and_the_second_OK_only_closes_an_unknown_kind()
    {
        Start(serve: s => Serve(s, "page", NewsTypes.DETAIL, url: "https://news.example/page"));
        Resume();
        Run.Driver.AssertText(Run.Driver.Find("OkPanel/Button"), ScriptLocalization.Play.NewsDetails);
        Run.ClickDialog("Ok");
        Assert.True(IsRead("page"));
        // The nested calls demand exactly one launch with exactly one argument, the address
        // itself.
        Assert.Equal("https://news.example/page", Assert.Single(Assert.Single(Run.App.Launcher.Launches).Arguments));

        // The first item is removed so that the second return can only bring up "odd".
        Run.Service.News.Clear();
        Serve(Run.Service, "odd", 7, Released + Day);
        Resume();
        Assert.Equal("Text odd", SettingsRun.DialogMessage());
        Assert.False(Shown("CancelPanel"));
        Run.ClickDialog("Ok");
        Assert.True(IsRead("odd"));
    }

    /// <summary>
    /// The same click that launches a page for an https address must leave the launcher's list
    /// empty for a file address.
    /// </summary>
    [Fact]
    public void A_details_address_that_is_not_a_web_page_is_not_opened()
    {
        Start(serve: s => Serve(s, "page", NewsTypes.DETAIL, url: "file:///etc/passwd"));
        Resume();
        Run.ClickDialog("Ok");
        Assert.Empty(Run.App.Launcher.Launches);
    }

    /// <summary>
    /// The rows stand for no address, text that is no full address, a scheme other than the web's,
    /// and a web address with no file behind it. In each case the message must still appear.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("ftp://news.example/picture.png")]
    [InlineData("broken")]
    public void A_picture_address_that_gives_no_picture_leaves_the_dialog_without_one(string image)
    {
        // "broken" is only a marker. The service's address is known once the run exists, and
        // attribute arguments must be constants, so the real address is put in here.
        Start(serve: s => Serve(s, "n", NewsTypes.NOTICE,
            image: image == "broken" ? s.FileUrl("missing.png") : image));
        Resume();
        Assert.Equal("Text n", SettingsRun.DialogMessage());
        Assert.False(Shown("Image"));
    }

    [Fact]
    public void A_picture_is_shown_in_the_dialog()
    {
        // The sides differ, so the size check would also notice swapped dimensions or some other
        // picture.
        var picture = new Texture2D(40, 20);
        Start(serve: s =>
        {
            s.AddFile("news.png", picture.EncodeToPng());
            Serve(s, "n", NewsTypes.NOTICE, image: s.FileUrl("news.png"));
        });
        Resume();
        var sprite = Run.Driver.Find<Pomelin.Engine.UI.Controls.Image>("Image").Sprite!;
        Assert.Equal((40, 20), (sprite.Texture.Width, sprite.Texture.Height));
    }

    /// <summary>
    /// "motion" and "avatar" share a release date and are expected in the order they were served.
    /// The other dates fall by a day from item to item.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_list_shows_every_kind_newest_first_with_its_own_control(bool inPlay)
    {
        Start(inPlay, s =>
        {
            Serve(s, "notice", NewsTypes.NOTICE, Released + 3 * Day);
            Serve(s, "page", NewsTypes.DETAIL, Released + 2 * Day, url: "https://news.example/page");
            Serve(s, "motion", NewsTypes.MOTION_SHOP, Released + Day);
            Serve(s, "avatar", NewsTypes.AVATAR_SHOP, Released + Day);
            Serve(s, "odd", 9, Released);
        });
        Run.OpenNewsList();

        Assert.Equal(new[] { "Title notice", "Title page", "Title motion", "Title avatar", "Title odd", "NewsAutoDeletedMessage" },
            ListedTitles());
        Assert.True(Shown("NewsItem_notice/OkButton"));
        // The notice is still unread, so it offers its button and not yet the check.
        Assert.False(Shown("NewsItem_notice/CheckImage"));
        Assert.True(Shown("NewsItem_page/DetailButton"));
        Assert.True(Shown("NewsItem_motion/MoveButton"));
        Assert.True(Shown("NewsItem_avatar/MoveButton"));
        // Type 9 is unknown to the list: its row keeps the title but gets none of the four
        // controls, and an error naming the number is logged.
        foreach (var control in new[] { "OkButton", "CheckImage", "DetailButton", "MoveButton" })
        {
            Assert.False(Shown("NewsItem_odd/" + control));
        }
        Assert.True(Run.App.LogSink.Contains(LogLevel.Error, string.Format(NewsTypes.UNKNOWN_TYPE_LOG, 9)));

        Run.Tap("NewsItem_page/DetailButton");
        Assert.Equal("https://news.example/page", Assert.Single(Assert.Single(Run.App.Launcher.Launches).Arguments));
    }

    /// <summary>
    /// The check has to come from the saved read state and not just from the click, so the list is
    /// left and built again.
    /// </summary>
    [Fact]
    public void A_notice_row_clicked_once_shows_its_check_and_keeps_it_after_a_rebuild()
    {
        Start(inPlay: false, s => Serve(s, "notice", NewsTypes.NOTICE));
        Run.OpenNewsList();

        Run.Tap("NewsItem_notice/OkButton");
        Assert.True(IsRead("notice"));
        Assert.False(Shown("NewsItem_notice/OkButton"));
        Assert.True(Shown("NewsItem_notice/CheckImage"));

        Run.Tap(Run.BackButton);
        Run.Tap("NewsButton");
        Run.WaitForNewsList();
        // Exactly one row may carry this title, so the rebuild must not have left the old row
        // beside the new one.
        Assert.Single(ListedTitles(), "Title notice");
        Assert.True(Shown("NewsItem_notice/CheckImage"));
        Assert.False(Shown("NewsItem_notice/OkButton"));
    }

    /// <summary>
    /// The list is opened outside the play scene here, and the button has to make the item's shop
    /// the current screen.
    /// </summary>
    [Theory]
    [InlineData(NewsTypes.MOTION_SHOP, "MotionShopPackageListScreen")]
    [InlineData(NewsTypes.AVATAR_SHOP, "AvatarAddScreen")]
    public void A_move_button_of_the_list_runs_the_hosts_jump(int newsType, string shopScreen)
    {
        Start(inPlay: false, s => Serve(s, "shop", newsType));
        Run.OpenNewsList();
        Run.Tap("NewsItem_shop/MoveButton");
        Assert.Equal(shopScreen, Run.Current());
    }

    /// <summary>
    /// The long title is six copies of a 23-character phrase joined by spaces, 143 characters in
    /// all, so that it wraps.
    /// </summary>
    [Fact]
    public void A_title_below_75_high_gives_a_short_row_and_a_longer_one_a_tall_row()
    {
        Start(serve: s =>
        {
            Serve(s, "short", NewsTypes.DETAIL, Released + Day, title: "New motions");
            Serve(s, "long", NewsTypes.DETAIL, Released, title: string.Join(" ", Enumerable.Repeat("A long title that wraps", 6)));
        });
        Run.OpenNewsList();

        var rows = EngineObject.FindObjectsByType<NewsItem>().ToDictionary(r => r.GameObject.Name);
        var shortRow = rows["NewsItem_short"];
        var longRow = rows["NewsItem_long"];
        // These two checks confirm that the sample titles really fall on either side of the limit;
        // without them the row heights below would prove little.
        Assert.True(shortRow.titleText!.PreferredHeight < NewsItem.SHORT_TITLE_HEIGHT);
        Assert.True(longRow.titleText!.PreferredHeight >= NewsItem.SHORT_TITLE_HEIGHT);
        Assert.Equal(NewsItem.SHORT_ROW_HEIGHT, shortRow.GameObject.RectTransform().Rect.Height);
        Assert.Equal(NewsItem.TALL_ROW_HEIGHT, longRow.GameObject.RectTransform().Rect.Height);
        // In a tall row the label grows with its text: its height is the preferred height plus the
        // margin, compared to two decimal places.
        Assert.Equal(longRow.titleText.PreferredHeight + NewsItem.TITLE_MARGIN, longRow.titleText.RectTransform.Rect.Height, 2);
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", "ja-JP")]
    [InlineData("en_US.UTF-8", "en-US")]
    public void The_release_date_is_written_in_the_desktops_own_culture(string locale, string culture)
    {
        // Set before Start, so that the app already finds it when it starts. LC_ALL takes
        // precedence over LC_TIME and LANG, so their values on the machine do not matter; Dispose
        // puts the old value back.
        Environment.SetEnvironmentVariable("LC_ALL", locale);
        Start(serve: s => Serve(s, "n", NewsTypes.DETAIL));
        Run.OpenNewsList();

        // Both the time zone and the culture's "G" format are applied here as well, so the
        // expected text holds in whatever zone the test runs.
        var expected = DateTimeOffset.FromUnixTimeSeconds(Released).LocalDateTime.ToString("G", CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, Run.Driver.Find<Label>("NewsItem_n/ReleaseDateText").Text);
    }

    /// <summary>
    /// The held answer keeps the first pop-up unfinished while the second reason to show one
    /// arrives. Resume() would not do here, because it waits for a dialog that cannot stand before
    /// the gate is released.
    /// </summary>
    [Fact]
    public void The_pop_up_asked_for_at_the_play_scenes_start_and_on_resume_together_runs_once()
    {
        Start(serve: s => Serve(s, "n", NewsTypes.NOTICE));
        var gate = new RequestGate();
        Run.Service.Script("GET", "/api/latestNews", FakeFault.Hold(gate));

        Run.App.Run(async () =>
        {
            await SceneLoader.Instance!.ReloadPlayScene();
            return true;
        });
        // Makes sure that the scene's own pop-up is under way and its request is waiting before
        // the return from the background is sent; otherwise the two would not overlap.
        Run.App.RunUntil(() => gate.Arrived == 1 && PopUp.IsShowing);
        Application.NotifyPause(true);
        Application.NotifyPause(false);
        gate.Release();
        Run.WaitForDialog();
        // Leaves time for a second dialog to appear, so that the single count and the single
        // "Message" label below mean something.
        Run.Host.Step(20);

        Assert.Equal(1, PopUp.ShowCount);
        Assert.Single(EngineObject.FindObjectsByType<Label>(), l => l.GameObject.Name == "Message");
        Run.ClickDialog("Ok");
        Assert.True(IsRead("n"));
    }
}
