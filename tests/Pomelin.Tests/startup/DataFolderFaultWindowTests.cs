/*
 * Starts the app in a real window with a plain file where its data folder should go, once per
 * language, and checks the texts of the resulting fault dialog. The language override, the folder
 * layout and the obstacle are all set up before PomelinApp.Start. The test then waits for the
 * dialog in real time, saves a screenshot and reads the labels.
 */
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Tests.Startup;

/// <summary>
/// The dialog of a data folder that cannot be made, in a real window in both languages, as a person meets it at the
/// first start. Screenshots go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class DataFolderFaultWindowTests
{
    [Theory]
    [InlineData("ja_JP.UTF-8", "ja")]
    [InlineData("en_US.UTF-8", "en")]
    public void The_dialog_names_the_folder_and_the_cause_and_offers_both_ways_out(string systemLanguage, string tag)
    {
        // The variable belongs to the whole process, so its earlier value is kept and put back in
        // the finally block.
        var previous = Environment.GetEnvironmentVariable(SystemLanguage.OverrideVariable);
        Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, systemLanguage);
        var folder = Directory.CreateTempSubdirectory("pomelin-window-").FullName;
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = 360, Height = 640, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin data folder test",
            });
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            var data = Path.Combine(folder, "data");
            // A file with the folder's own name makes creating the folder fail, which works even
            // for root, where file modes would not stop it.
            File.WriteAllText(data, "a file where the data folder should be");
            AppFolders.Layout = new AppFolderLayout(data, Path.Combine(folder, "cache"), Path.Combine(folder, "config"));

            using var services = TestAppServices.ForApp();

            PomelinApp.Start(services);
            // The cancel panel's appearance is the sign that the dialog is up; a few more frames
            // then run before the picture is taken.
            host.RunUntilReal(() => GameObject.Find("CancelPanel") is not null, TimeSpan.FromSeconds(120));
            host.Step(5);
            host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, $"storage-fault-{tag}.png"));

            var texts = EngineObject.FindObjectsByType<Label>().Select(l => l.Text).ToList();
            Assert.Contains(ScriptLocalization.Error.StorageCannotCreateFolder, texts);
            // The message must begin with the full path, then a line break and the cause, so a
            // cause shown without its folder fails.
            Assert.Contains(texts, t => t.StartsWith(data + "\n" + ScriptLocalization.Error.StorageNotAFolder, StringComparison.Ordinal));
            Assert.Contains(ScriptLocalization.Error.StorageContinueWithoutSaving, texts);
            Assert.Contains(ScriptLocalization.Error.StorageQuit, texts);
        }
        finally
        {
            // The host and services are disposed on leaving the try block, before this clean-up
            // resets the static state and deletes the folder they used.
            Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, previous);
            StaticState.ResetAll();
            Directory.Delete(folder, recursive: true);
        }
    }
}
