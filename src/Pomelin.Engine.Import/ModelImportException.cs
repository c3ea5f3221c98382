namespace Pomelin.Engine.Import;

/// <summary>The one failure of the model import layer: a reason the loaders map to error codes, and a message a person can act on.</summary>
public sealed class ModelImportException : Exception
{
    /// <summary>The importer's text for a ZIP archive without a model file; the model-file loader recognises it.</summary>
    public const string NoModelInArchiveMessage =
        "Unable to find a suitable model on the Zip file. Please inform a valid model file extension.";

    public ModelImportException(ImportFailureReason reason, string message, Exception? inner = null)
        : base(message, inner)
    {
        Reason = reason;
    }

    public ImportFailureReason Reason { get; }

    /// <summary>The cause alone, where a person is shown it inside a text of their language; null when there is none.</summary>
    public string? Detail { get; init; }

    public override string ToString() => $"{Reason}: {base.ToString()}";
}
