using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Media;

/// <summary>
/// The desktop's file chooser: the offered backends tried in their order, the next one whenever a backend cannot
/// be shown. A backend found unavailable is not tried again in this run. A forced choice (the setting) is tried
/// first and alone, with the last backend, the in-app browser, behind it so that a pick always shows something.
/// </summary>
public sealed class FilePickerChain : IFilePicker
{
    private readonly Func<FilePickerBackend> m_Choice;
    private readonly IReadOnlyList<(FilePickerBackend Backend, IFilePicker Picker)> m_Offered;
    private readonly HashSet<FilePickerBackend> m_Unavailable = new();

    /// <param name="choice">The chosen backend, read at each pick; <see cref="FilePickerBackend.Auto"/> tries them all.</param>
    /// <param name="offered">The backends this desktop offers, in the order they are tried; the last never fails.</param>
    public FilePickerChain(Func<FilePickerBackend> choice, IReadOnlyList<(FilePickerBackend Backend, IFilePicker Picker)> offered)
    {
        m_Choice = choice ?? throw new ArgumentNullException(nameof(choice));
        ArgumentNullException.ThrowIfNull(offered);
        if (offered.Count == 0)
        {
            throw new ArgumentException("At least one file chooser is required.", nameof(offered));
        }
        m_Offered = offered;
    }

    public async Task<FilePickResult> PickAsync(FilePickRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        foreach (var (backend, picker) in Order(m_Choice()))
        {
            if (m_Unavailable.Contains(backend))
            {
                continue;
            }
            try
            {
                return await picker.PickAsync(request, cancel);
            }
            catch (FilePickerUnavailableException e)
            {
                Log.Info($"The {backend} file chooser is not available, so the next one is tried: {e.Message}");
                m_Unavailable.Add(backend);
            }
        }
        Log.Error("No file chooser could be shown.");
        return FilePickResult.Cancelled;
    }

    private IEnumerable<(FilePickerBackend Backend, IFilePicker Picker)> Order(FilePickerBackend choice)
    {
        if (choice == FilePickerBackend.Auto)
        {
            return m_Offered;
        }
        var forced = m_Offered.Where(o => o.Backend == choice).ToList();
        if (forced.Count == 0)
        {
            Log.Warning($"The file chooser \"{choice}\" is not offered on this desktop; the in-app browser is used.");
        }
        return forced.Append(m_Offered[^1]).Distinct();
    }
}
