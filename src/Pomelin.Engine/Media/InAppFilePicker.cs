namespace Pomelin.Engine.Media;

/// <summary>
/// The file chooser drawn by the app itself (<see cref="FileBrowser"/>), for desktops without a portal or zenity
/// and for headless runs. It runs on the main thread, as every interface does.
/// </summary>
public sealed class InAppFilePicker : IFilePicker
{
    private string? m_LastFolder;

    public async Task<FilePickResult> PickAsync(FilePickRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (cancel.IsCancellationRequested)
        {
            return FilePickResult.Cancelled;
        }
        // The next pick starts where this one ended, as desktop choosers do.
        var start = m_LastFolder is { } last && Directory.Exists(last) ? last : FileBrowser.HomeFolder();
        var browser = FileBrowserLayout.Build(FilePickerTypes.ToFilters(request), start);
        // A token may be cancelled on any thread; the browser is closed on the main thread it runs on.
        var mainThread = SynchronizationContext.Current;
        await using (cancel.Register(() => OnMainThread(mainThread, browser.Cancel)))
        {
            var result = await browser.Completion;
            m_LastFolder = browser.CurrentFolder;
            return result;
        }
    }

    private static void OnMainThread(SynchronizationContext? mainThread, Action action)
    {
        if (mainThread is null)
        {
            action();
        }
        else
        {
            mainThread.Post(_ => action(), null);
        }
    }
}
