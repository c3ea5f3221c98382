namespace Pomelin.Engine.Media;

/// <summary>A picker for a machine that offers none: every pick ends as cancelled.</summary>
public sealed class NoFilePicker : IFilePicker
{
    public Task<FilePickResult> PickAsync(FilePickRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Task.FromResult(FilePickResult.Cancelled);
    }
}
