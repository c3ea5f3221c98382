namespace Pomelin.Engine.Import;

/// <summary>How to import a model file.</summary>
public sealed record ModelImportOptions
{
    public ImportLimits Limits { get; init; } = ImportLimits.Default;

    /// <summary>
    /// Where each import makes its private working folder for ZIP contents and FBX conversions, deleted when the
    /// import ends; none means the app's temporary-cache folder.
    /// </summary>
    public string? TemporaryFolder { get; init; }

    /// <summary>The FBX importer program; by default Pomelin.FbxImport beside this assembly.</summary>
    public string? FbxImporterPath { get; init; }
}
