/*
 * Builds the file browser over a temporary folder of known content, draws it in a real window and
 * saves a screenshot. The assertions cover only the listed folders and files; the drawing itself
 * is left to the eye. Because it opens a window, the test carries the Window category, by which a
 * run can include or exclude it.
 */
using Pomelin.Engine.Media;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Tests.Window;

namespace Pomelin.Engine.Tests.Media;

/// <summary>The in-app file browser drawn in a real window, saved to test-output/window/ to be looked at.</summary>
[Trait("Category", "Window")]
public sealed class FileBrowserWindowTests
{
    [Fact]
    public void The_in_app_browser_draws_its_folders_files_and_buttons()
    {
        var folder = Directory.CreateTempSubdirectory("pomelin-browse-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Downloads"));
            Directory.CreateDirectory(Path.Combine(folder, "モデル"));
            File.WriteAllText(Path.Combine(folder, "Avatar One.vrm"), "x");
            File.WriteAllText(Path.Combine(folder, "robot.FBX"), "x");
            // This file must stay out of the list: its extension is not among the requested ones,
            // even though the request also contains AnyFile.
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "x");
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder.
            using var host = new WindowHost(new WindowOptions
            {
                Width = 540, Height = 960, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin file browser test",
            });
            var request = new FilePickRequest(
                new[] { "fbx", "gltf", "glb", "zip", "vrm" }.Select(FilePickerTypes.GetMimeType).Append(FilePickerTypes.AnyFile).ToArray());

            var browser = FileBrowserLayout.Build(FilePickerTypes.ToFilters(request), folder);
            host.Step(2);
            host.SaveScreenshot(Path.Combine(WindowScene.OutputFolder, "file-browser.png"));

            Assert.Equal(["Downloads", "モデル"], browser.Folders);
            // The upper-case extension of robot.FBX still matches the requested "fbx", so the
            // filter ignores case.
            Assert.Equal(["Avatar One.vrm", "robot.FBX"], browser.Files);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            StaticState.ResetAll();
        }
    }
}
