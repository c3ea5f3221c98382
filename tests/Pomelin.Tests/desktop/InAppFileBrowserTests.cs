using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Media;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Desktop;

/// <summary>
/// The file chooser the running app installs, forced to the in-app browser by the settings, driven as a person
/// would: folders, the type choice, the parent and home buttons, a pick and a cancel.
/// </summary>
[Collection(HomeFolderCollection.Name)]
public sealed class InAppFileBrowserTests : IDisposable
{
    private static readonly FilePickRequest s_ModelRequest = new(
        new[] { "fbx", "gltf", "glb", "zip", "vrm" }.Select(FilePickerTypes.GetMimeType).Append(FilePickerTypes.AnyFile).ToArray());

    // Directly under /tmp, whatever TMPDIR says, so the home folder's path fits the browser's path bar whole.
    private readonly string m_Home = Directory.CreateDirectory(Path.Combine("/tmp", "pomelin-home-" + Guid.NewGuid().ToString("N")[..8])).FullName;
    private readonly string? m_SavedHome = Environment.GetEnvironmentVariable("HOME");
    private readonly RunningApp m_App;

    public InAppFileBrowserTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Home, "models", "sub"));
        Directory.CreateDirectory(Path.Combine(m_Home, ".hidden"));
        File.WriteAllText(Path.Combine(m_Home, "avatar.vrm"), "glTF");
        File.WriteAllText(Path.Combine(m_Home, "readme.md"), "text");
        File.WriteAllText(Path.Combine(m_Home, "models", "robot.FBX"), "fbx");
        File.WriteAllText(Path.Combine(m_Home, "models", "notes.txt"), "text");
        // The browser opens in the user's home folder.
        Environment.SetEnvironmentVariable("HOME", m_Home);
        m_App = new RunningApp(new Dictionary<string, string> { ["FilePicker"] = "InApp" });
        m_App.Start();
        m_App.Host.Step(2);
    }

    public void Dispose()
    {
        m_App.Dispose();
        Environment.SetEnvironmentVariable("HOME", m_SavedHome);
        Directory.Delete(m_Home, recursive: true);
    }

    // Receives the picker as any component of the app does, from the services the app's start installed.
    private sealed class PickerUser : Behaviour
    {
        [Inject] public IFilePicker Picker = null!;
    }

    private (Task Run, Func<FilePickResult?> Result) StartPick(CancellationToken cancel = default)
    {
        var user = new GameObject("PickerUser").AddComponent<PickerUser>();
        ServiceScope.Installed!.Inject(user);
        FilePickResult? result = null;
        var run = m_App.Host.Start(async () => result = await user.Picker.PickAsync(s_ModelRequest, cancel));
        m_App.RunUntil(() => m_App.Driver.TryFind(FileBrowserLayout.PATH_LABEL) is not null);
        m_App.Host.Step();
        return (run, () => result);
    }

    private FileBrowser Browser => EngineObject.FindFirstObjectByType<FileBrowser>()!;

    private void Click(string text)
    {
        // The label's row or button takes the press.
        m_App.Driver.Click(m_App.Driver.FindByText(text).Transform.Parent!.GameObject);
        m_App.Host.Step(2);
    }

    [Fact]
    public void The_browser_shows_folders_and_matching_files_and_picks_the_one_clicked()
    {
        var (run, result) = StartPick();

        Assert.Equal(m_Home, m_App.Driver.TextOf(m_App.Driver.Find(FileBrowserLayout.PATH_LABEL)));
        Assert.Equal(["models"], Browser.Folders);
        Assert.Equal(["avatar.vrm"], Browser.Files);

        Click("models/");
        Assert.Equal(["sub"], Browser.Folders);
        Assert.Equal(["robot.FBX"], Browser.Files);

        // The type choice: all files, in the same folder.
        Click("*.fbx, *.gltf, *.glb, *.zip, *.vrm");
        Assert.Equal(["notes.txt", "robot.FBX"], Browser.Files);
        Click(FilePickerTypes.AllFilesName);
        Assert.Equal(["robot.FBX"], Browser.Files);

        Click("sub/");
        m_App.Driver.AssertVisible(m_App.Driver.Find(FileBrowserLayout.EMPTY_LABEL));
        Click("Up");
        Assert.Equal(Path.Combine(m_Home, "models"), Browser.CurrentFolder);
        Click("Home");
        Assert.Equal(m_Home, Browser.CurrentFolder);

        Click("avatar.vrm");
        m_App.RunUntil(() => run.IsCompleted);

        Assert.Equal(new FilePickResult(FilePickStatus.Picked, Path.Combine(m_Home, "avatar.vrm")), result());
        Assert.Null(m_App.Driver.TryFind(FileBrowserLayout.PATH_LABEL));
    }

    [Fact]
    public void A_path_wider_than_its_bar_shows_its_end()
    {
        var deep = Path.Combine(m_Home, "a folder with a rather long name", "another folder with a long name", "last");
        Directory.CreateDirectory(deep);
        var (run, _) = StartPick();
        var path = m_App.Driver.Find(FileBrowserLayout.PATH_LABEL).GetComponent<Engine.UI.Text.Label>()!;

        Browser.Open(deep);
        m_App.Host.Step(2);

        Assert.StartsWith("…/", path.Text, StringComparison.Ordinal);
        Assert.EndsWith("/another folder with a long name/last", path.Text, StringComparison.Ordinal);
        Assert.True(path.PreferredWidth <= path.RectTransform.Rect.Width, $"\"{path.Text}\" is wider than its bar");
        // Back in a short one, the whole path.
        Browser.Open(m_Home);
        m_App.Host.Step(2);
        Assert.Equal(m_Home, path.Text);
        Browser.Cancel();
        m_App.RunUntil(() => run.IsCompleted);
    }

    [Fact]
    public void Cancel_and_a_cancelled_token_close_the_browser_with_nothing_picked()
    {
        var (run, result) = StartPick();
        Click("Cancel");
        m_App.RunUntil(() => run.IsCompleted);
        Assert.Equal(FilePickResult.Cancelled, result());

        using var cancel = new CancellationTokenSource();
        (run, result) = StartPick(cancel.Token);
        cancel.Cancel();
        m_App.RunUntil(() => run.IsCompleted);
        m_App.Host.Step();

        Assert.Equal(FilePickResult.Cancelled, result());
        Assert.Null(m_App.Driver.TryFind(FileBrowserLayout.PATH_LABEL));
    }
}

/// <summary>Tests that point HOME at a folder of their own run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HomeFolderCollection
{
    public const string Name = "Home folder";
}
