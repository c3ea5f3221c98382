/*
 * Starts the whole app, skips the tutorial and works the avatar chooser through real clicks and
 * real model loads. A test first rewrites the avatar library with ThreeAvatars and only then calls
 * OpenTheChooser, because the tiles show the library as it is when the chooser opens. Loads run
 * over several frames, so tests step the app until a visible outcome appears, such as an error
 * dialog or the closed chooser. They then compare the repository's current avatar, the tile
 * cursors and the avatar in the scene.
 */
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Screens.AvatarSetting;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Play.Playscreen;

/// <summary>The walk-with chooser of the running app's first entry into play, after the tutorial is skipped.</summary>
public sealed class TakeWalkWithDialogTests : IDisposable
{
    private readonly RunningApp m_App = new();
    /// <summary>
    /// The repository's own list, not a private one: changes made here are what the chooser goes on
    /// to show. It can be read only after StartIntoPlay has loaded the library.
    /// </summary>
    private readonly List<MyAvatar> m_Library;

    public TakeWalkWithDialogTests()
    {
        m_App.StartIntoPlay();
        m_Library = MyAvatarRepository.Instance!.LoadedMyAvatars!;
    }

    public void Dispose() => m_App.Dispose();

    /// <summary>
    /// Inactive objects are included because the tests also look at the chooser after it has
    /// closed.
    /// </summary>
    private static TakeWalkWithDialog Chooser => EngineObject.FindFirstObjectByType<TakeWalkWithDialog>(includeInactive: true)!;

    private static MyAvatar? Current => MyAvatarRepository.Instance!.CurrentMyAvatar;

    /// <summary>The library as the test leaves it: the current official avatar, one that cannot load, one from a model file.</summary>
    private (MyAvatar Official, MyAvatar Broken, MyAvatar Model) ThreeAvatars()
    {
        // Taken before the list is cleared, so the current avatar keeps its place in the library
        // as the oldest entry.
        var official = Current!;
        m_Library.Clear();
        m_Library.Add(official);
        var broken = NewAvatar("broken", "/missing_20250101000000.vrm");
        var model = NewAvatar("model", "/orvel_20250101000000.glb");
        // The copy carries the same file name as the model's FilePath, which is resolved within
        // the data folder. The broken avatar gets no such file, and that is what makes its load
        // fail.
        File.Copy(RepositoryContent.File("Avatars/Orvel/Orvel.glb"), Path.Combine(m_App.DataFolder, "orvel_20250101000000.glb"));
        m_Library.Add(broken);
        m_Library.Add(model);
        return (official, broken, model);
    }

    /// <summary>
    /// Fresh ids let a test tell from the adjuster's AvatarId which avatar was loaded. The icon
    /// path leads to no file, so the tile has to fall back to its default picture.
    /// </summary>
    private static MyAvatar NewAvatar(string name, string file) => new()
    {
        Id = Guid.NewGuid().ToString(),
        AvatarId = Guid.NewGuid().ToString(),
        Name = name,
        CanRename = MyAvatar.RenamePermission.Ok,
        FilePath = file,
        IconPath = "/none.png",
        BasicColor = new BasicColor { Type = BasicColor.UsingType.Main, Color = BasicColor.Kind.Yellow },
    };

    private void OpenTheChooser()
    {
        m_App.Driver.Click("TutorialSkipButton");
        // The tutorial's panels go with its object, 100 ms after the chooser opens.
        m_App.RunUntil(() => Chooser is { IsActiveAndEnabled: true } && m_App.Driver.TryFind("Tutorial") is null);
        m_App.Host.Step(3);
    }

    [Fact]
    public void Three_avatars_fill_the_first_tiles_newest_first_and_33_empty_slots_follow_without_an_action()
    {
        var (official, broken, model) = ThreeAvatars();

        OpenTheChooser();

        var tiles = Chooser.buttons;
        Assert.Equal(Constants.MAX_MY_AVATAR, tiles.Count);
        // The library was filled as official, broken, model, and the tiles run in reverse. In all
        // three tests index 0 is therefore the model, 1 the broken one and 2 the official one.
        Assert.Equal(new[] { model, broken, official }, tiles.Take(3).Select(t => t.MyAvatar));
        Assert.All(tiles.Skip(3), t => Assert.True(t.IsEmptySlot));
        Assert.All(tiles, t => Assert.False(t.cursor!.ActiveSelf));
        // A missing icon: the default picture, for that tile only.
        Assert.Same(tiles[1].defaultThumbnail, tiles[1].thumbnail!.Sprite);
        Assert.NotSame(tiles[2].defaultThumbnail, tiles[2].thumbnail!.Sprite);
        Assert.True(m_App.Driver.IsVisible(m_App.Driver.Find("TakeWalkWithDialogGuard")));

        // Tile 3 is the first empty slot; clicking it must neither change the current avatar, load
        // anything nor close the chooser.
        m_App.Driver.Click(tiles[3].GameObject);
        m_App.Host.Step(5);
        Assert.Same(official, Current);
        Assert.Null(EngineObject.FindFirstObjectByType<AvatarAdjuster>());
        Assert.True(Chooser.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_load_keeps_the_current_avatar_the_cursor_and_the_chooser_a_good_one_then_closes_it()
    {
        var (official, broken, model) = ThreeAvatars();
        OpenTheChooser();
        var tiles = Chooser.buttons;

        m_App.Driver.Click(tiles[1].GameObject);
        // The failure shows up as a dialog some frames after the click, so the test waits for its
        // message instead of a fixed time.
        m_App.RunUntil(() => AvatarLibraryRun.DialogMessage() is not null);
        m_App.Host.Step(3);

        Assert.Same(official, Current);
        Assert.All(tiles, t => Assert.False(t.cursor!.ActiveSelf));
        Assert.True(Chooser.GameObject.ActiveSelf);
        Assert.Null(EngineObject.FindFirstObjectByType<AvatarAdjuster>());

        // The error dialog is dismissed before the next pick, which also shows that a failure
        // leaves the chooser usable.
        m_App.Driver.Click("OkPanel/Button");
        m_App.Host.Step(2);
        m_App.Driver.Click(tiles[2].GameObject);
        m_App.RunUntil(() => !Chooser.GameObject.ActiveSelf);

        Assert.Same(official, Current);
        // Exactly one cursor is on, that of the loaded tile, so the failed pick has left no mark
        // behind.
        Assert.Equal(new[] { tiles[2] }, tiles.Where(t => t.cursor!.ActiveSelf));
        Assert.Equal(official.AvatarId, EngineObject.FindFirstObjectByType<AvatarAdjuster>()!.AvatarId);
        Assert.False(Chooser.takeWalkWithDialogGuard!.ActiveSelf);
        Assert.NotSame(broken, Current);
        Assert.NotSame(model, Current);
    }

    [Fact]
    public void A_pick_while_a_load_runs_is_ignored_and_the_avatar_becomes_current_once_it_loaded()
    {
        var (official, _, model) = ThreeAvatars();
        OpenTheChooser();
        var tiles = Chooser.buttons;

        m_App.Driver.Click(tiles[0].GameObject);
        // The chosen one is not current before its load has ended.
        Assert.Same(official, Current);
        // The loading overlay covers the chooser meanwhile; the tile's own click comes as a tap would raise it.
        tiles[2].OnClick.Invoke();
        m_App.RunUntil(() => !Chooser.GameObject.ActiveSelf);
        // Extra frames give a second load, had the ignored pick started one, the chance to show
        // itself in the checks below.
        m_App.Host.Step(10);

        Assert.Same(model, Current);
        // Single fails on two adjusters as well as on none, so it covers both a doubled load and a
        // missing avatar; the id then shows that the first pick won.
        Assert.Equal(model.AvatarId, Assert.Single(EngineObject.FindObjectsByType<AvatarAdjuster>()).AvatarId);
        Assert.Equal(new[] { tiles[0] }, tiles.Where(t => t.cursor!.ActiveSelf));
    }
}
