using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.EndToEnd.Peers;
using Pomelin.EndToEnd.Runner;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Input;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Media;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Play.Playscreen;
using Pomelin.Tests.Screens.AvatarSetting;

namespace Pomelin.EndToEnd.Scenarios;

/// <summary>
/// A person filling the library: a VRM picked in the app's own file chooser, a GLB by a pasted link, a ZIP read off
/// the room's QR poster and an avatar of the official catalogue, each standing in the avatar room, first in the grid
/// and playing a motion in play; then a hostile archive and a broken link, each refused with its dialog and leaving
/// the library and its files as they were.
/// </summary>
public sealed class AddingAvatarsScenario(LoopbackPeers peers) : ScenarioTest(peers)
{
    // The scenario's own names on the shared model host and catalogue.
    private const string LinkedModel = "adding-avatars-orvel.glb";
    private const string PosterModel = "adding-avatars-pack.zip";
    private const string MissingModel = "adding-avatars-missing.glb";
    private const string CatalogueId = "adding-avatars-cat";

    protected override string Name => "adding-avatars";

    private static MyAvatarRepository Library => MyAvatarRepository.Instance!;

    private static AvatarAdjuster? Avatar => EngineObject.FindFirstObjectByType<AvatarAdjuster>();

    private static FileBrowser? Chooser => EngineObject.FindFirstObjectByType<FileBrowser>();

    private static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null;

    protected override void Run(ScenarioApp app)
    {
        // What the person has on disk and what the peers offer.
        var downloads = Path.Combine(app.Computer.HomeFolder, "Downloads");
        Directory.CreateDirectory(downloads);
        var vrm = Path.Combine(downloads, "my-avatar.vrm");
        File.Copy(SharedAssets.Root is null ? RepositoryContent.File("Avatars/Quill/Quill.vrm") : SharedAssets.PathOf("vrm/debug_robot.vrm"), vrm);
        var hostileZip = Path.Combine(downloads, "hostile.zip");
        ModelFiles.Zip(hostileZip, ("../../../escaped.vrm", RepositoryContent.File("Avatars/Quill/Quill.vrm")));
        Peers.Models.Add(LinkedModel, File.ReadAllBytes(RepositoryContent.File("Avatars/Orvel/Orvel.glb")));
        var pack = Path.Combine(app.Computer.Folder, PosterModel);
        ModelFiles.Zip(pack, ("pack/luma.vrm", RepositoryContent.File("Avatars/Lumahare/lumahare.vrm")));
        Peers.Models.Add(PosterModel, File.ReadAllBytes(pack));
        AvatarAddRun.AddCatalogueAvatar(Peers.WebService, Peers.Models, CatalogueId, 200, RepositoryContent.File("Avatars/Vesnia/Vesnia.glb"));
        // The room is made from the app's content before the app has started.
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        var room = SimulatedRoom.Load(ScenarioRoom.Use(app.Computer, Peers.Models.Url(PosterModel)));

        PlaySteps.SkipIntoPlay(app);
        app.Shot("play");

        AddAvatar(app, "file", () =>
        {
            app.Click("PickFileButton");
            PickInTheChooser(app, vrm, "file");
        });
        AddAvatar(app, "link", () =>
        {
            PasteLink(app, Peers.Models.Url(LinkedModel));
            app.Shot("link-pasted");
            app.Click("AddButton");
        });
        AddAvatar(app, "qr", () =>
        {
            var poster = room.Prints.Single(p => p.QrText == Peers.Models.Url(PosterModel));
            app.Click("QRButton");
            app.Shot("qr-reader");
            // Held up to the poster on the wall, then lowered back to where the person stands.
            app.MovePhone(new CameraKeyPose(0, poster.Position + poster.Normal * 0.6f, 0, 0));
            app.RunUntil(() => !AvatarAddRun.Screen.qrAreaController!.IsScanning, "the poster's code read");
            var phone = room.Description.Phone;
            app.MovePhone(new CameraKeyPose(0, new(phone.StartPosition[0], phone.StartPosition[1], phone.StartPosition[2]),
                phone.StartYawDegrees, phone.StartPitchDegrees, phone.StartRollDegrees));
        });
        AddAvatar(app, "catalogue", () =>
        {
            var tile = "OfficialAvatar_" + CatalogueId;
            app.RunUntil(() => app.Driver.TryFind(tile) is not null, "the catalogue's tile");
            app.Host.Step(5);
            app.Shot("catalogue");
            app.Click(tile);
        });

        app.TurnTo(landscape: true);
        app.Shot("play-landscape");
        app.TurnTo(landscape: false);

        Refused(app, "hostile-zip", ScriptLocalization.Error.AvatarLoadUnexpected + "(E004-00099)", () =>
        {
            app.Click("PickFileButton");
            PickInTheChooser(app, hostileZip, "hostile-zip");
        });
        // Not in the computer's folders, nor beside them.
        Assert.Empty(Directory.EnumerateFiles(app.Computer.Folder, "escaped*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(app.Computer.Folder)!, "escaped*"));
        Refused(app, "broken-link", ScriptLocalization.Error.AvatarLoadUnexpected + "(E004-10099)", () =>
        {
            PasteLink(app, Peers.Models.Url(MissingModel));
            app.Click("AddButton");
        });
        Assert.Contains("/models/" + MissingModel, Peers.Models.Requests);
    }

    /// <summary>The link pasted over whatever the field holds, as a person selecting it all first would.</summary>
    private static void PasteLink(ScenarioApp app, string link)
    {
        app.Click("UrlInputField");
        app.Driver.Key(Key.A, Key.LeftControl);
        app.Paste(link);
        Assert.Equal(link, AvatarAddRun.Screen.urlText!.Text);
    }

    /// <summary>
    /// From play into the library and its add screen, the add itself, then the new avatar checked in the avatar room,
    /// first in the grid and current, and back in play, where it strikes the pose of the second motion button.
    /// </summary>
    private static void AddAvatar(ScenarioApp app, string way, Action add)
    {
        var before = Library.LoadedMyAvatars!.Select(a => a.AvatarId).ToList();
        OpenTheAddScreen(app, way);

        add();
        app.RunUntil(() => Library.LoadedMyAvatars!.Count == before.Count + 1 && SettledInTheLibrary(), $"the avatar added by {way}");
        var added = Library.LoadedMyAvatars!.Single(a => !before.Contains(a.AvatarId));
        app.RunUntil(() => Shows(added), $"the {way} avatar in the avatar room");
        app.Host.Step(30);
        app.Shot(way + "-in-the-room");
        Assert.Equal(added.AvatarId, Library.CurrentMyAvatar!.AvatarId);
        Assert.Same(added, AvatarLibraryRun.Screen.buttons[0].MyAvatar);
        var standing = Avatar!.Transform.Position;
        Assert.Equal(AvatarSpawner.RoomPosition.X, standing.X, 0.01f);
        Assert.Equal(AvatarSpawner.RoomPosition.Z, standing.Z, 0.01f);
        Assert.True(File.Exists(added.FilePath!.WithPersistentDataPath()), $"{added.FilePath} is not in the data folder");

        app.Click("BackButton");
        WaitInPlay(app, added);
        app.Shot(way + "-in-play");
        var button = app.Driver.Find<Pomelin.Screens.Motion.MotionButton>("MotionButton1");
        app.Click("MotionButton1");
        var motion = Avatar!.GetComponent<MotionBehaviour>()!;
        Assert.Equal(MotionBehaviour.State.Playing, motion.AnimationState.Value);
        Assert.Equal(button.stateName, motion.CurrentMotionName);
        app.Advance(1000);
        app.Shot(way + "-motion");
        // Tapped again, the pose pauses; the next trip to the library starts from a still avatar.
        app.Click("MotionButton1");
    }

    /// <summary>An add that fails with its dialog, and leaves the library, the current avatar and the data folder as they were.</summary>
    private static void Refused(ScenarioApp app, string what, string message, Action add)
    {
        var avatars = Library.LoadedMyAvatars!.Select(a => a.AvatarId).ToList();
        var current = Library.CurrentMyAvatar!;
        OpenTheAddScreen(app, what);
        var files = DataFiles(app);

        add();
        app.RunUntil(() => AvatarLibraryRun.DialogMessage() is not null && !AvatarAddRun.Screen.IsAdding, $"the {what} dialog");
        app.Host.Step(5);
        app.Shot(what + "-dialog");
        Assert.Equal(message, AvatarLibraryRun.DialogMessage());
        app.Click("OkPanel/Button");
        app.Host.Step(2);

        Assert.Null(AvatarLibraryRun.DialogMessage());
        Assert.True(AvatarAddRun.Screen.IsActiveAndEnabled);
        Assert.Equal(avatars, Library.LoadedMyAvatars!.Select(a => a.AvatarId));
        Assert.Same(current, Library.CurrentMyAvatar);
        Assert.Equal(files, DataFiles(app));
        app.Click("BackButton");
        app.RunUntil(SettledInTheLibrary, "the library");
        app.Click("BackButton");
        WaitInPlay(app, current);
    }

    private static void OpenTheAddScreen(ScenarioApp app, string way)
    {
        app.Click("AvatarSettingButton");
        app.RunUntil(SettledInTheLibrary, "the library");
        app.Host.Step(5);
        app.Shot(way + "-library");
        app.Click("AddAvatarButton");
        app.RunUntil(() => AvatarAddRun.Screen is { IsActiveAndEnabled: true }, "the add screen");
        app.Host.Step(5);
        app.Shot(way + "-add-screen");
    }

    // The live avatar is loaded from the record's file, and named after it.
    private static bool Shows(MyAvatar avatar) =>
        Avatar is { } live && live.GameObject.Name == Path.GetFileNameWithoutExtension(avatar.FilePath);

    private static bool SettledInTheLibrary() =>
        ScenarioApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING) && AvatarLibraryRun.Screen is { IsActiveAndEnabled: true, IsSettingUpAvatar: false }
        && !AvatarAddRun.SpinnerShown && Loading.Instance!.CurrentProgressBar is null;

    /// <summary>Until the play screen is back with this avatar placed on the floor.</summary>
    private static void WaitInPlay(ScenarioApp app, MyAvatar avatar)
    {
        app.RunUntil(() => InPlay() && Shows(avatar) && Avatar is { IsTryingRespawn: false }
                           && app.Driver.TryFind("TakeWalkWithDialog") is null && app.Driver.TryFind("ScanInfo") is null,
            "the avatar placed in play");
        app.Host.Step(30);
    }

    /// <summary>
    /// Walks the app's file chooser to the file as a person would: up from where it opens until the file's folder is
    /// below, down through the folder rows, and a tap on the file's row.
    /// </summary>
    private static void PickInTheChooser(ScenarioApp app, string file, string step)
    {
        app.RunUntil(() => Chooser is not null, "the file chooser");
        app.Host.Step(3);
        app.Shot(step + "-chooser");
        var folder = Path.GetDirectoryName(file)!;
        while (!IsWithin(folder, Chooser!.CurrentFolder))
        {
            app.Click(FileBrowserLayout.PARENT_BUTTON);
        }
        var below = Path.GetRelativePath(Chooser!.CurrentFolder, folder);
        if (below != ".")
        {
            foreach (var name in below.Split(Path.DirectorySeparatorChar))
            {
                TapRow(app, name + "/");
            }
            app.Host.Step(3);
            app.Shot(step + "-chooser-folder");
        }
        Assert.Equal(folder, Chooser!.CurrentFolder);
        TapRow(app, Path.GetFileName(file));
        Assert.Null(Chooser);
    }

    // A row out of sight is scrolled to with the wheel, as on a long folder.
    private static void TapRow(ScenarioApp app, string text)
    {
        var list = app.Find(FileBrowserLayout.ROOT_NAME + "/Panel/List", "scroll");
        for (var turn = 0; turn < 50 && !app.Driver.IsVisible(app.Driver.FindByText(text)); turn++)
        {
            app.Driver.Scroll(list, -3);
        }
        app.ClickText(text);
    }

    private static bool IsWithin(string path, string folder) =>
        path == folder || path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // The analytics log grows with every add, refused or not.
    private static List<string> DataFiles(ScenarioApp app) =>
        Directory.EnumerateFiles(app.Computer.DataFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(app.Computer.DataFolder, f))
            .Where(f => f != "analytics.jsonl")
            .Order(StringComparer.Ordinal).ToList();
}
