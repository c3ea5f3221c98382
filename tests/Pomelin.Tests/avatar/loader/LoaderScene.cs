using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Shell;
using Pomelin.Tests.Shell;

namespace Pomelin.Tests.Avatar.Loader;

/// <summary>
/// A scene the loaders can report into: the shell (terms, overlay, dialogs) on a canvas, a main camera, the resources
/// the app registers at start (or, without them, the character controller alone), an empty library and a private
/// persistent-data folder.
/// </summary>
public sealed class LoaderScene : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("pomelin-loaders-").FullName;

    public LoaderScene(bool withAppResources = true)
    {
        Rig = new ShellTestRig();
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_Root, "data"), Path.Combine(m_Root, "cache"), Path.Combine(m_Root, "config"));
        Rig.CreateCanvas();
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        if (withAppResources)
        {
            PomelinScenes.RegisterAll();
        }
        else
        {
            CharacterControllerAsset.Register();
        }
        AvatarLibrary.Current = Library;
    }

    public ShellTestRig Rig { get; }

    public TestLibrary Library { get; } = new();

    public string DataFolder => AppFolders.PersistentDataPath;

    /// <summary>Copies a file into the persistent-data folder and gives its stored (relative) path.</summary>
    public string Store(string source, string? name = null)
    {
        name ??= Path.GetFileName(source);
        File.Copy(source, Path.Combine(DataFolder, name), overwrite: true);
        return name;
    }

    /// <summary>Runs a load to its end, counting the frames the progress bar was up.</summary>
    public (GameObject? Root, bool OverlayShownAtStart) Load(IAvatarLoader loader, IAvatarRecord record)
    {
        var task = loader.LoadAsync(record);
        var shown = Loading.Instance!.CurrentProgressBar is not null;
        Rig.Host.RunUntilReal(() => task.IsCompleted);
        Assert.True(task.IsCompleted, "the load did not finish");
        return (task.GetAwaiter().GetResult(), shown);
    }

    /// <summary>The result of a load that has finished.</summary>
    public static T Result<T>(Task<T> finished)
    {
        Assert.True(finished.IsCompleted, "the load did not finish");
        return finished.GetAwaiter().GetResult();
    }

    public bool OverlayShown => Loading.Instance!.CurrentProgressBar is not null;

    /// <summary>The error dialogs shown, as "text(code)".</summary>
    public IReadOnlyList<string> Errors => Rig.LogSink.Entries
        .Where(e => e.Level == LogLevel.Error && e.Message.Contains("(E0", StringComparison.Ordinal) && !e.Message.StartsWith("Avatar load failed", StringComparison.Ordinal))
        .Select(e => e.Message[..(e.Message.IndexOf("(E0", StringComparison.Ordinal) + "(E000-00000)".Length)])
        .ToList();

    /// <summary>Fails with the logged errors when a load reported any.</summary>
    public void AssertNoErrors() =>
        Assert.True(Errors.Count == 0, string.Join("\n", Rig.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));

    public void Dispose()
    {
        Rig.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }
}
