/*
 * Serves motion packages from the fake web service, then clicks through the real screens to check
 * what the catalogue lists and what a package's detail shows, selects and plays. Tests serve their
 * packages first, because OpenList fetches the catalogue and waits for its items. OpenDetail comes
 * after it, since it clicks one of those items and waits for that package's buttons. The static
 * accessors look the screens up anew at each use, so assertions read the live objects. Playing is
 * followed through the detail's motionSettingCount, and sounds through the run's recorded list.
 */
using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Net;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Screens.AvatarSetting;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>
/// The motion-package catalogue and a package's detail in the running app, opened from the motion select screen
/// through the hub, with packages of the loopback web service and the generated avatar in the avatar room.
/// </summary>
public sealed class MotionShopTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test and each row of a theory, so no run
    /// is shared. This initialiser finishes before the constructor's body, which needs the run's
    /// folder.
    /// </summary>
    private readonly MotionSelectRun m_Run = new();

    /// <summary>
    /// The cache is static state of MotionDownloads, so each test instance replaces it before
    /// OpenList is called.
    /// </summary>
    public MotionShopTests() =>
        // The fake service's bundles are on the loopback address, which the app's own cache refuses.
        MotionDownloads.BundleCache = new AssetBundleCache(new SystemHttpClient(),
            new BundleSettings { AllowLoopbackHttp = true, CacheFolder = Path.Combine(m_Run.Run.App.Folder, "bundles") });

    public void Dispose() => m_Run.Dispose();

    private FakeWebService Service => m_Run.Run.App.Service;

    /// <summary>
    /// Inactive objects are included because the hub shows one screen at a time and the screen may
    /// be hidden when it is looked up.
    /// </summary>
    private static MotionShopPackageListScreen List => EngineObject.FindFirstObjectByType<MotionShopPackageListScreen>(includeInactive: true)!;

    private static MotionShopPackageDetailScreen Detail => EngineObject.FindFirstObjectByType<MotionShopPackageDetailScreen>(includeInactive: true)!;

    private static AvatarSettingScreenController Hub => EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!;

    /// <summary>
    /// Gives the items in child order, which is the order the tests compare. The list is a
    /// snapshot, so it has to be asked for again after a refill.
    /// </summary>
    private static List<GameObject> Items()
    {
        var parent = List.motionPackageItemsParent!.Transform;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject).ToList();
    }

    /// <summary>
    /// Looks at direct children only, and throws if none is named "Title".
    /// </summary>
    private static string TitleOf(GameObject item) =>
        item.Transform.Children.First(t => t.GameObject.Name == "Title").GameObject.GetComponent<Label>()!.Text;

    /// <summary>From the motion screen to the catalogue, once its list has been filled.</summary>
    private void OpenList()
    {
        m_Run.Open();
        m_Run.Click("MotionShopButton");
        // A dialog ends the wait as well as an item does, so a failed request does not hold the
        // test up. A catalogue that is empty without a dialog would never meet the condition.
        m_Run.Run.App.RunUntil(() => Loading.Instance is { IsSpinnerShown: false } && (Items().Count > 0 || AvatarLibraryRun.DialogMessage() is not null));
        Assert.Same(List.GameObject, Hub.CurrentScreen);
    }

    private void OpenDetail(string packageId)
    {
        m_Run.Click("MotionPackageItem_" + packageId);
        Assert.Same(Detail.GameObject, Hub.CurrentScreen);
        // Having buttons is not enough, as those of the package shown before may still be there.
        // The id prefix tells that the first button already belongs to this package.
        m_Run.Run.App.RunUntil(() => Detail.motionButtons.Length > 0 && Detail.motionButtons[0].MotionId.StartsWith(packageId, StringComparison.Ordinal));
        m_Run.Run.Host.Step(3);
    }

    /// <summary>
    /// The packages are served as middle, newest, oldest, which is also their alphabetical order,
    /// so only sorting by release date gives the expected sequence. The language is set before the
    /// list is opened, so that the titles are filled in it.
    /// </summary>
    [Theory]
    [InlineData(Languages.English, "Newest")]
    [InlineData(Languages.Japanese, "Newest（日本語）")]
    public void The_catalogue_lists_the_packages_newest_first_with_names_in_the_users_language(string language, string newestName)
    {
        LocalizationService.CurrentLanguage = language;
        CataloguePackages.Serve(Service, "middle", "Middle", 1_700_000_000, 1, thumbnailRed: 20);
        CataloguePackages.Serve(Service, "newest", "Newest", 1_800_000_000, 1, thumbnailRed: 30);
        CataloguePackages.Serve(Service, "oldest", "Oldest", 1_600_000_000, 1, thumbnailMissing: true);
        OpenList();

        Assert.True(List.providersArea!.ActiveSelf);
        Assert.Equal(["MotionPackageItem_newest", "MotionPackageItem_middle", "MotionPackageItem_oldest"], Items().Select(i => i.Name));
        Assert.Equal(newestName, TitleOf(Items()[0]));
        // Red 30 was served for this package and 20 for "middle", so the pixel also shows that the
        // thumbnails were not mixed up.
        Assert.Equal(30, ((Texture2D)Items()[0].GetComponent<Image>()!.OverrideSprite!.Texture!).GetPixel(0, 0).R);
        // The missing thumbnail leaves the item's own picture, and the item is still there to open.
        Assert.Null(Items()[2].GetComponent<Image>()!.OverrideSprite);
        Assert.NotNull(Items()[2].GetComponent<Image>()!.Sprite);

        OpenDetail("oldest");
        Assert.Equal("oldest", Detail.MotionPackage!.Id);
    }

    /// <summary>
    /// The first opening succeeds and fills the list; only then is the 503 scripted, so the second
    /// opening fails with an item already present. The wait asks for the dialog, because the item
    /// left from before would meet an item count at once. The status 503 can be read inside the
    /// expected code E012-05039.
    /// </summary>
    [Fact]
    public void A_failed_catalogue_request_shows_E012_0_with_the_status_and_keeps_the_items()
    {
        CataloguePackages.Serve(Service, "only", "Only", 1_700_000_000, 1);
        OpenList();
        Assert.Single(Items());

        m_Run.Click("BackButton");
        Service.Script("GET", "/api/motionPackages", FakeFault.Status(503));
        m_Run.Click("MotionShopButton");
        m_Run.Run.App.RunUntil(() => AvatarLibraryRun.DialogMessage() is not null && Loading.Instance is { IsSpinnerShown: false });
        var message = AvatarLibraryRun.DialogMessage()!;
        Assert.StartsWith(ScriptLocalization.Error.WebAppUnexpected, message, StringComparison.Ordinal);
        Assert.EndsWith("(E012-05039)", message, StringComparison.Ordinal);
        Assert.Equal(["MotionPackageItem_only"], Items().Select(i => i.Name));
    }

    /// <summary>
    /// Follows motionSettingCount through each way of starting a motion: 1 after opening, 2 after a
    /// tapped locomotion, 3 after a tapped motion, still 3 after a held locomotion, and 4 after a
    /// held motion.
    /// </summary>
    [Fact]
    public void The_detail_shows_the_motions_and_the_locomotion_set_with_one_button_selected_across_both_groups()
    {
        CataloguePackages.Serve(Service, "bonus", "Bonus", 1_700_000_000, 3, ["jump", "walk", "run"]);
        OpenList();
        OpenDetail("bonus");
        var panels = MotionSelectRun.Panels;
        Assert.True(panels.motionPackage!.ActiveSelf);
        Assert.True(panels.motionPackageBonus!.ActiveSelf);
        Assert.False(panels.motionBox!.ActiveSelf);
        Assert.Equal("Bonus", Detail.motionPackageNameText!.Text);
        Assert.Equal("Bonus walk", Detail.locomotionName!.Text);

        // The button array can hold inactive entries, so only the active ones are compared with
        // the three served motions.
        var shown = Detail.motionButtons.Where(b => b.GameObject.ActiveSelf).Select(b => b.MotionId);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => CataloguePackages.MotionId("bonus", i)), shown);
        // The set was served as jump, walk, run, yet the buttons stand as walk, run, jump: their
        // order is fixed and does not follow the package.
        Assert.Equal(new[] { "walk", "run", "jump" }.Select(k => CataloguePackages.LocomotionId("bonus", k)),
            Detail.locomotionButtons.Select(b => b.MotionId));
        Assert.True(Detail.motionButtons[0].IsSelected.Value);
        Assert.Equal(1, Detail.motionSettingCount);
        // The picture's width follows the height of the avatar area: a height of 400 would give
        // 760. The comparison is made to one decimal place.
        var side = 1.9f * Detail.myAvatarRectTransform!.Rect.Height;
        Assert.Equal(side, Detail.avatarImageRectTransform!.SizeDelta.X, 1);

        // A tap of a locomotion button plays it and takes the selection from the motion button, and back again.
        Detail.locomotionButtons[1].OnAnimationButtonClicked(false);
        Assert.Equal(2, Detail.motionSettingCount);
        Assert.True(Detail.locomotionButtons[1].IsSelected.Value);
        Assert.False(Detail.motionButtons[0].IsSelected.Value);
        Detail.motionButtons[2].OnAnimationButtonClicked(false);
        Assert.Equal(3, Detail.motionSettingCount);
        Assert.False(Detail.locomotionButtons[1].IsSelected.Value);

        // A hold of a locomotion button selects it with the click sound, and plays nothing.
        m_Run.Run.Sounds.Clear();
        Detail.locomotionButtons[2].OnAnimationButtonClicked(true);
        Assert.True(Detail.locomotionButtons[2].IsSelected.Value);
        Assert.False(Detail.motionButtons[2].IsSelected.Value);
        Assert.Equal([SoundManager.SoundNames.Click], m_Run.Run.Sounds);
        Assert.Equal(3, Detail.motionSettingCount);

        // A hold of a package motion restarts it; leaving the screen stops the avatar.
        Detail.motionButtons[2].OnAnimationButtonClicked(true);
        Assert.Equal(4, Detail.motionSettingCount);
        m_Run.Click("BackButton");
        Assert.True(MotionSelectRun.Player.IsIdle);
    }

    /// <summary>
    /// Locomotion buttons keep their places. Without a run, the middle one is hidden and jump stays
    /// at index 2 instead of moving up.
    /// </summary>
    [Fact]
    public void A_set_without_a_run_hides_that_button_and_a_package_without_a_set_hides_the_bonus_part()
    {
        CataloguePackages.Serve(Service, "norun", "No run", 1_700_000_000, 2, ["walk", "jump"]);
        CataloguePackages.Serve(Service, "plain", "Plain", 1_600_000_000, 2);
        OpenList();
        OpenDetail("norun");
        Assert.Equal([true, false, true], Detail.locomotionButtons.Select(b => b.GameObject.ActiveSelf));
        Assert.Equal(CataloguePackages.LocomotionId("norun", "jump"), Detail.locomotionButtons[2].MotionId);
        Assert.True(Detail.motionButtons[0].IsSelected.Value);

        m_Run.Click("BackButton");
        OpenDetail("plain");
        Assert.True(MotionSelectRun.Panels.motionPackage!.ActiveSelf);
        Assert.False(MotionSelectRun.Panels.motionPackageBonus!.ActiveSelf);
        Assert.False(Detail.locomotionName!.GameObject.ActiveSelf);
        Assert.Equal(2, Detail.motionButtons.Count(b => b.GameObject.ActiveSelf));

        // The same detail again starts at its first motion afresh.
        var before = Detail.motionSettingCount;
        m_Run.Click("BackButton");
        OpenDetail("plain");
        Assert.True(Detail.motionButtons[0].IsSelected.Value);
        // The counter runs on across openings, so it is compared with its value before; exactly
        // one more means that the first motion was started once.
        Assert.Equal(before + 1, Detail.motionSettingCount);
    }

    /// <summary>
    /// The avatar is made to refuse the package by its id before any screen opens, because the
    /// detail tries its first motion by itself.
    /// </summary>
    [Fact]
    public void An_avatar_that_cannot_play_the_package_gets_the_dialog_on_the_first_preview_and_on_its_locomotions()
    {
        CataloguePackages.Serve(Service, "refused", "Refused", 1_700_000_000, 2, ["walk", "run", "jump"]);
        AvatarLibraryRun.Library.CurrentMyAvatar!.NotSupportedMotions = ["refused"];
        OpenList();
        m_Run.Run.Sounds.Clear();
        OpenDetail("refused");
        Assert.Equal(ScriptLocalization.Error.UnsupportedMotionChangeAvatar, AvatarLibraryRun.DialogMessage());
        // Opening the detail may add other sounds, so the list is only searched for the error
        // sound.
        Assert.Contains(SoundManager.SoundNames.Error, m_Run.Run.Sounds);
        Assert.Equal(0, Detail.motionSettingCount);
        // The first dialog has to go before the tap, since the second one carries the same text
        // and could not be told from it.
        m_Run.Run.CloseDialog();

        Detail.locomotionButtons[0].OnAnimationButtonClicked(false);
        m_Run.Run.Host.Step(2);
        Assert.Equal(ScriptLocalization.Error.UnsupportedMotionChangeAvatar, AvatarLibraryRun.DialogMessage());
        Assert.Equal(0, Detail.motionSettingCount);
        Assert.True(MotionSelectRun.Player.IsIdle);
    }
}
