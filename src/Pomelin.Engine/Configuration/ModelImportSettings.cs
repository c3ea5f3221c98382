namespace Pomelin.Engine.Configuration;

/// <summary>Limits of the model import an operator may tune; none set means the importer's own default.</summary>
public sealed record ModelImportSettings
{
    /// <summary>Key "ModelImport:MaxTextureBytes": decoded texture memory of all images of one model together.</summary>
    public long? MaxTextureBytes { get; init; }

    /// <summary>Key "ModelImport:MaxImagePixels": pixels of one decoded image.</summary>
    public long? MaxImagePixels { get; init; }
}
