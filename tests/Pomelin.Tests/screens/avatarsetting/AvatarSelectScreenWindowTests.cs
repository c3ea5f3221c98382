/*
 * Plays one long path through the app in a real window, once for each language: first entry into
 * play, the walk-with chooser, the avatar library and the start of a rename. Loads are started
 * without awaiting them, and the host then runs frames until a condition on the scene holds, so
 * every wait must name the state the next step needs. The library is filled before play is
 * entered, because the chooser and the library screen both show it. Static state and a temporary
 * folder carry the data, and both are cleared at the end even when an assertion fails.
 */
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.UI.ScreenController;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>
/// In a real window, with a library of 37 avatars: the walk-with chooser on the first entry into play, then the avatar
/// library with the chosen avatar standing in the room's picture, the limit banner, and the name being edited.
/// Screenshots go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class AvatarSelectScreenWindowTests
{
    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    [Theory]
    [InlineData(Languages.Japanese, "ja")]
    [InlineData(Languages.English, "en")]
    public void The_library_with_37_avatars_the_room_and_the_rename_in_a_window(string language, string tag)
    {
        // A folder of its own for every run keeps the two language cases from seeing each other's
        // data.
        var root = Directory.CreateTempSubdirectory("pomelin-select-window-").FullName;
        try
        {
            // Declared inside the try, so the window is disposed before the finally block resets
            // the static state and deletes the folder.
            using var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
                Title = "Pomelin avatar select test",
            });
            // Must run before the singletons below are used, since they are read as already set
            // up.
            Pomelin.Tests.Play.PlayWindowStart.Prepare(host, root, language);
            var library = MyAvatarRepository.Instance!;
            // 33 added to the four official avatars make 37, one more than the grid can show,
            // which is what brings up the banner.
            AddAvatars(library, Path.Combine(root, "data"), 33);
            // Vesnia: an avatar that may be renamed, with a creator line.
            library.ChangeCurrentAvatar(DefaultOfficialAvatars.source[2].AvatarId!);

            SceneLoader.Instance!.LoadPlayScene(isFirst: true).Forget();
            // The dialog has to be enabled as well as present, because the load was started
            // without waiting for it.
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<TakeWalkWithDialog>() is { IsActiveAndEnabled: true });
            host.Step(10);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"avatar-select-1-walk-with-chooser-{tag}.png"));
            var chooser = EngineObject.FindFirstObjectByType<TakeWalkWithDialog>()!;
            // The chooser is held to the same maximum of 36 tiles, although the library has 37
            // avatars.
            Assert.Equal(Constants.MAX_MY_AVATAR, chooser.buttons.Count);
            // Empty slots have no avatar, hence the null check in the search. The tile taken is
            // that of the current avatar, an official one with a model to load.
            chooser.buttons.First(b => b.MyAvatar?.AvatarId == library.CurrentMyAvatar!.AvatarId).OnClick.Invoke();
            // Waits for the dialog to close and for the avatar to finish its respawn, so the next
            // scene change does not cut into either.
            host.RunUntilReal(() => !chooser.GameObject.ActiveSelf && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false });

            SceneLoader.Instance.LoadAvatarSettingScene(AvatarSettingScreenParameter.OpenScreenType.Avatar).Forget();
            // The screen may exist before its avatar does, so the wait asks for an idle screen and
            // an avatar in the room.
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarSelectScreen>() is { IsActiveAndEnabled: true, IsSettingUpAvatar: false }
                && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is not null);
            // Extra frames let the picture settle before the screenshot and the pixel check.
            host.Step(90);
            var screen = EngineObject.FindFirstObjectByType<AvatarSelectScreen>()!;
            host.SaveScreenshot(Path.Combine(OutputFolder, $"avatar-select-2-library-37-{tag}.png"));
            Assert.True(screen.limitedNumberOfAvatarArea!.ActiveSelf);
            AssertTheRoomIsDrawn(screen);

            screen.OnAvatarNameChangeButtonClick();
            // The text is set on the keyboard directly, with Japanese characters in the Japanese
            // run so the screenshot shows how they are drawn.
            screen.keyboard!.Text = language == Languages.Japanese ? "ポメロの友だち" : "Pomelo's friend";
            host.Step(20);
            host.SaveScreenshot(Path.Combine(OutputFolder, $"avatar-select-3-rename-{tag}.png"));
            // The name must still be in editing after the 20 frames, or the screenshot would show
            // the screen without its keyboard.
            Assert.Equal(Engine.UI.Controls.KeyboardStatus.Visible, screen.keyboard.Status);
            screen.OnGuardForKeyboardTap();
            host.Step(5);
        }
        finally
        {
            // Runs whether or not the test passed, so that singletons left by this window do not
            // reach the next case.
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }

    // The room's picture holds the avatar: some pixels of the render texture differ from the wall behind it.
    private static void AssertTheRoomIsDrawn(AvatarSelectScreen screen)
    {
        // The cast fails the test if the picture shows an ordinary texture instead of a camera's
        // output.
        var target = (RenderTexture)screen.avatarImageRectTransform!.GetComponent<Engine.UI.Controls.Image>()!.Texture!;
        var picture = new Texture2D(target.Width, target.Height);
        // ReadPixels copies from the active render texture, so the target is made active for the
        // copy and the earlier one is put back afterwards.
        var previous = RenderTexture.Active;
        RenderTexture.Active = target;
        picture.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.Active = previous;
        var centre = picture.GetPixel(target.Width / 2, target.Height / 2);
        // Compares the middle, where the avatar stands, with a point 4 pixels in from the corner.
        // For a 512 by 512 target these are (256, 256) and (4, 508); an evenly coloured picture
        // gives equal values and fails.
        var corner = picture.GetPixel(4, target.Height - 4);
        Assert.NotEqual(centre, corner);
    }

    // Avatars of the user's own with icons in two colours, older than the official ones.
    private static void AddAvatars(MyAvatarRepository library, string dataFolder, int count)
    {
        Directory.CreateDirectory(dataFolder);
        // The index also serves as the minute of UpdatedAt, and DateTime accepts 0 to 59 there, so
        // count may be at most 60.
        for (var i = 0; i < count; i++)
        {
            var icon = new Texture2D(64, 64);
            for (var y = 0; y < 64; y++)
            {
                for (var x = 0; x < 64; x++)
                {
                    // Cells of 16 pixels in a checkerboard: for i = 0 the cell at (0, 0) sums to 0
                    // and is orange, the one at (16, 0) sums to 1 and is blue. An odd i swaps the
                    // two colours, so neighbouring icons differ.
                    icon.SetPixel(x, y, (x / 16 + y / 16 + i) % 2 == 0 ? new Color32(255, 190, 120, 255) : new Color32(120, 170, 255, 255));
                }
            }
            // The file name has to match the IconPath given below. No model file is written for
            // FilePath, so these avatars serve as tiles and are not loaded here.
            File.WriteAllBytes(Path.Combine(dataFolder, $"icon{i}.png"), icon.EncodeToPng());
            // Inserting at the front leaves the highest index first in the list and the avatars
            // that were there before at the end.
            library.LoadedMyAvatars!.Insert(0, new MyAvatar
            {
                AvatarId = Guid.NewGuid().ToString(),
                Name = $"Avatar {i}",
                CanRename = MyAvatar.RenamePermission.Ok,
                FilePath = $"/model{i}.vrm",
                IconPath = $"/icon{i}.png",
                BasicColor = new BasicColor { Type = BasicColor.UsingType.Main, Color = BasicColor.Kind.Pink },
                UpdatedAt = new DateTime(2025, 1, 1, 0, i, 0, DateTimeKind.Local),
            });
        }
    }
}
