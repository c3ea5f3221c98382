using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Media;

/// <summary>
/// The in-app file browser's behaviour: the folder shown, its sub-folders and the files of the chosen type, and
/// the end of the pick. Its screen is built by <see cref="FileBrowserLayout"/>; it ends by destroying that screen.
/// </summary>
public sealed class FileBrowser : Behaviour
{
    /// <summary>More entries than this in one folder are left out (and logged), so one huge folder cannot stall a frame.</summary>
    public const int MaxEntries = 2000;

    private readonly TaskCompletionSource<FilePickResult> m_Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private IReadOnlyList<FileTypeFilter> m_Filters = [];
    private string? m_FittedPath;
    private float m_FittedWidth;

    internal FileBrowserLayout.Parts Parts { get; set; } = null!;

    /// <summary>Completes once with the user's choice; a screen destroyed before that (a scene change) cancels.</summary>
    public Task<FilePickResult> Completion => m_Completion.Task;

    public string CurrentFolder { get; private set; } = "";

    public int FilterIndex { get; private set; }

    public FileTypeFilter CurrentFilter => m_Filters[FilterIndex];

    /// <summary>The sub-folders shown, by name, in order.</summary>
    public IReadOnlyList<string> Folders { get; private set; } = [];

    /// <summary>The matching files shown, by name, in order.</summary>
    public IReadOnlyList<string> Files { get; private set; } = [];

    internal void Begin(IReadOnlyList<FileTypeFilter> filters, string folder)
    {
        m_Filters = filters;
        Open(folder);
    }

    public void Open(string folder)
    {
        CurrentFolder = Path.GetFullPath(folder);
        var (folders, files) = ReadFolder(CurrentFolder, CurrentFilter);
        Folders = folders;
        Files = files;
        FileBrowserLayout.Show(this, Parts);
    }

    public void OpenParent()
    {
        if (Directory.GetParent(CurrentFolder) is { } parent)
        {
            Open(parent.FullName);
        }
    }

    public void OpenHome() => Open(HomeFolder());

    /// <summary>Shows the next choice of the type list, in the same folder.</summary>
    public void NextFilter()
    {
        FilterIndex = (FilterIndex + 1) % m_Filters.Count;
        Open(CurrentFolder);
    }

    public void OpenFolder(string name) => Open(Path.Combine(CurrentFolder, name));

    public void ChooseFile(string name) => End(FilePickResult.ForChosenFile(Path.Combine(CurrentFolder, name)));

    public void Cancel() => End(FilePickResult.Cancelled);

    public static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Directory.Exists(home) ? home : Path.GetPathRoot(Environment.CurrentDirectory) ?? "/";
    }

    protected override void OnDestroy() => m_Completion.TrySetResult(FilePickResult.Cancelled);

    protected override void LateUpdate() => FitPath();

    // A path wider than its bar loses folders from its start: the folder one is in matters more than the way there.
    private void FitPath()
    {
        var label = Parts.Path;
        var width = label.TextArea.Width;
        if (label.Text == m_FittedPath && width == m_FittedWidth)
        {
            return;
        }
        label.Text = CurrentFolder;
        var names = CurrentFolder.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (var left = 1; left < names.Length && label.PreferredWidth - label.Margins.Horizontal > width; left++)
        {
            label.Text = "…" + Path.DirectorySeparatorChar + string.Join(Path.DirectorySeparatorChar, names[left..]);
        }
        m_FittedPath = label.Text;
        m_FittedWidth = width;
    }

    private void End(FilePickResult result)
    {
        if (m_Completion.TrySetResult(result))
        {
            Destroy(GameObject);
        }
    }

    // Hidden entries (a leading dot) are left out, as desktop choosers do by default.
    private static (string[] Folders, string[] Files) ReadFolder(string folder, FileTypeFilter filter)
    {
        try
        {
            var directory = new DirectoryInfo(folder);
            var entries = directory.EnumerateFileSystemInfos().Where(e => !e.Name.StartsWith('.')).Take(MaxEntries + 1).ToList();
            if (entries.Count > MaxEntries)
            {
                Log.Warning($"\"{folder}\" holds more than {MaxEntries} entries; only the first {MaxEntries} are shown.");
                entries.RemoveAt(MaxEntries);
            }
            var folders = entries.OfType<DirectoryInfo>().Select(d => d.Name).Order(StringComparer.OrdinalIgnoreCase).ToArray();
            var files = entries.OfType<FileInfo>().Where(f => filter.Matches(f.Name)).Select(f => f.Name)
                .Order(StringComparer.OrdinalIgnoreCase).ToArray();
            return (folders, files);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or System.Security.SecurityException)
        {
            Log.Warning($"The folder \"{folder}\" cannot be read: {e.Message}");
            return ([], []);
        }
    }
}
