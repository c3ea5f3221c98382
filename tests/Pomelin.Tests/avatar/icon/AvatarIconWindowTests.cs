/*
 * Takes an avatar icon photo in a real window and checks the pixels of the saved picture. The test
 * builds a PhotoRoom with a generated avatar, has AvatarIconHelper start the photo, steps the host
 * until the task ends, then decodes the PNG and compares one side pixel with one near the middle.
 * AppFolders is pointed into the temporary folder before the helper runs, because the picture is
 * read back from PersistentDataPath.
 */
using System.Numerics;
using Pomelin.Avatar.Icon;
using Pomelin.Engine;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;

namespace Pomelin.Tests.Avatar.Icon;

[Trait("Category", "Window")]
public class AvatarIconWindowTests
{
    [Fact]
    public void The_icon_photo_shows_the_avatar_head_and_shoulders_against_the_room_wall()
    {
        using var folder = new TempFolder();
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin icon test" });
        AppFolders.Layout = new AppFolderLayout(folder.File("data"), folder.File("cache"), folder.File("config"));
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Transform.Rotation = Transform.LookRotation(new Vector3(0.4f, -1f, 0.8f), Vector3.UnitY);
        var wall = new Color(0.95f, 0.55f, 0.7f);
        var room = new PhotoRoom(wall, width: 512, height: 512);
        var avatar = new GeneratedAvatar(color: new Color(0.2f, 0.45f, 0.9f));
        room.Place(avatar);

        var helper = avatar.Root.AddComponent<AvatarIconHelper>();
        var photo = helper.TakeIconPhoto();
        // This loop drives the frames, so it polls the task instead of awaiting it; after 600
        // frames it gives up and the next assertion fails.
        for (var i = 0; i < 600 && !photo.IsCompleted; i++)
        {
            host.Step();
        }

        Assert.True(photo.IsCompletedSuccessfully, photo.Exception?.ToString() ?? "the photo did not finish");
        var saved = Path.Combine(OutputFolder, "avatar-icon.png");
        Directory.CreateDirectory(OutputFolder);
        File.Copy(Path.Combine(AppFolders.PersistentDataPath, helper.baseFileName + ".png"), saved, overwrite: true);
        var icon = Texture2D.Decode(File.ReadAllBytes(saved));
        Assert.Equal((512, 512), (icon.Width, icon.Height));
        // The head is framed in the middle; the wall's colour fills the sides.
        var middle = icon.GetPixel(256, 300);
        var side = icon.GetPixel(20, 300);
        // The wall has red 0.95 over blue 0.7. The room camera's grey background has equal
        // channels and the avatar's colour has more blue than red, so neither passes for the wall.
        Assert.True(side.R > side.B && side.R > 120, $"the side shows {side}, not the pink wall");
        Assert.NotEqual(side, middle);
    }

    private static string OutputFolder => RepositoryContent.ScreenshotFolder;
}
