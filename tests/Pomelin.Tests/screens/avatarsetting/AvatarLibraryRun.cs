using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Testing;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Startup;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>
/// The running app on a first run, with the current avatar placed in play; the library can be filled with avatars of
/// its own (each with an icon file of its own colour) before the avatar-setting scene is opened through the play
/// scene's home button.
/// </summary>
public sealed class AvatarLibraryRun : IDisposable
{
    public static readonly DateTime BaseTime = new(2025, 4, 1, 12, 0, 0, DateTimeKind.Local);

    /// <param name="settings">Settings of the user's settings file, by key, as <see cref="RunningApp"/> takes them.</param>
    /// <param name="customize">Changes to the program's services, as <see cref="RunningApp"/> takes them.</param>
    public AvatarLibraryRun(IReadOnlyDictionary<string, string>? settings = null,
        Func<Composition.AppServices, Composition.AppServices>? customize = null)
    {
        App = new RunningApp(settings, customize: customize);
        ButtonSounds.Player = Sounds.Add;
        App.StartIntoPlay();
        App.PlaceTheCurrentAvatar();
    }

    public RunningApp App { get; }

    public HeadlessHost Host => App.Host;

    public UiDriver Driver => App.Driver;

    public static MyAvatarRepository Library => MyAvatarRepository.Instance!;

    public static AvatarSelectScreen Screen => EngineObject.FindFirstObjectByType<AvatarSelectScreen>(includeInactive: true)!;

    public static AvatarAdjuster? Avatar => EngineObject.FindFirstObjectByType<AvatarAdjuster>();

    /// <summary>The press sounds of the interface's buttons, in order.</summary>
    public List<SoundManager.SoundNames> Sounds { get; } = new();

    /// <summary>An official avatar of the model-file kind, imported from a copy of its file in the data folder.</summary>
    public MyAvatar AddModelFileAvatar(int number)
    {
        // Newer than the first run's avatars, so its tile comes first.
        var avatar = AddAvatar(number, new DateTime(2100, 1, 1, 0, number, 0, DateTimeKind.Local));
        Directory.CreateDirectory(App.DataFolder);
        File.Copy(RepositoryContent.File("Avatars/Orvel/Orvel.glb"), Path.Combine(App.DataFolder, $"orvel{number}.glb"));
        avatar.FilePath = $"/orvel{number}.glb";
        return avatar;
    }

    public void Dispose() => App.Dispose();

    /// <summary>A library avatar whose icon is one pixel colour: red channel <paramref name="number"/>; appended to the library.</summary>
    public MyAvatar AddAvatar(int number, DateTime updatedAt, string? creator = null)
    {
        var icon = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                icon.SetPixel(x, y, new Color32((byte)number, 100, 200, 255));
            }
        }
        Directory.CreateDirectory(App.DataFolder);
        File.WriteAllBytes(Path.Combine(App.DataFolder, $"icon{number}.png"), icon.EncodeToPng());
        var avatar = new MyAvatar
        {
            Id = Guid.NewGuid().ToString(),
            AvatarId = Guid.NewGuid().ToString(),
            Name = $"Avatar {number}",
            Creator = creator,
            CanRename = MyAvatar.RenamePermission.Ok,
            FilePath = $"/model{number}.vrm",
            IconPath = $"/icon{number}.png",
            BasicColor = new BasicColor { Type = BasicColor.UsingType.Main, Color = BasicColor.Kind.Pink },
            UpdatedAt = updatedAt,
        };
        Library.LoadedMyAvatars!.Add(avatar);
        return avatar;
    }

    /// <summary>The red channel of a tile's picture: the number of the avatar whose icon it shows.</summary>
    public static int IconNumber(MyAvatarButton tile) => tile.thumbnail!.Sprite!.Texture is Texture2D t ? t.GetPixel(0, 0).R : -1;

    /// <summary>Opens the avatar-setting scene for the library through the play header's button and waits until its avatar stands in the room.</summary>
    public AvatarSelectScreen Open()
    {
        Driver.Click("AvatarSettingButton");
        App.RunUntil(() => RunningApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING) && Screen is { IsActiveAndEnabled: true });
        WaitForSetUp();
        return Screen;
    }

    /// <summary>Until the avatar being set up stands in the room and the tiles have their pictures.</summary>
    public void WaitForSetUp()
    {
        Host.Step(2);
        App.RunUntil(() => !Screen.IsSettingUpAvatar && Avatar is not null);
        Host.Step(3);
    }

    /// <summary>A signed-in session from now on, for the same user the service knows.</summary>
    public FakeUser SignIn()
    {
        var user = App.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        App.Run(async () =>
        {
            await LoginCookie.SetAsync(App.Service.SignIn(user));
            return true;
        });
        UserAccountRepository.Instance!.UserAccount.AccountName = "ann";
        return user;
    }

    /// <summary>Starts a synchronisation whose listing the service holds: the library stays busy until the gate opens.</summary>
    public RequestGate HoldASync()
    {
        var gate = new RequestGate();
        App.Service.Script("GET", "/api/me/avatars", FakeFault.Hold(gate));
        var sync = Host.Start(() => Library.SyncRegularly());
        App.RunUntil(() => gate.Arrived == 1);
        Assert.Equal(MyAvatarRepository.LoadedMyAvatarsOperationStatus.Syncing, Library.Status);
        return gate;
    }

    /// <summary>The message of the dialog now shown, or none.</summary>
    public static string? DialogMessage() =>
        EngineObject.FindObjectsByType<Engine.UI.Text.Label>()
            .FirstOrDefault(l => l.GameObject.Name == "Message" && l.Transform.Parent!.Name.StartsWith("Dialog", StringComparison.Ordinal))?.Text;

    /// <summary>Closes the dialog now shown with its first button.</summary>
    public void CloseDialog()
    {
        Driver.Click("OkPanel/Button");
        Host.Step(2);
    }

    /// <summary>Past the buttons' guard against repeated taps.</summary>
    public void PastTheTapGuard() => Host.Advance(520);
}
