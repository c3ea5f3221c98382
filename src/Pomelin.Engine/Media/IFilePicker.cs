namespace Pomelin.Engine.Media;

/// <summary>Lets the user choose one file on this computer.</summary>
public interface IFilePicker
{
    /// <summary>
    /// Shows a chooser for the request's types and completes when the user has chosen or given up. Cancelling the
    /// token closes the chooser and reports <see cref="FilePickStatus.Cancelled"/>.
    /// </summary>
    Task<FilePickResult> PickAsync(FilePickRequest request, CancellationToken cancel);
}
