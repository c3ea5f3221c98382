namespace Pomelin.Engine.Import;

/// <summary>How to import a model file.</summary>
public sealed record ModelImportOptions
{
    public ImportLimits Limits { get; init; } = ImportLimits.Default;

    /// <summary>Where ZIP archives are extracted (a fresh folder per archive) and FBX conversions are written.</summary>
    public string TemporaryFolder { get; init; } = Path.Combine(Path.GetTempPath(), "pomelin-import");

    /// <summary>The FBX importer program; by default Pomelin.FbxImport beside this assembly.</summary>
    public string? FbxImporterPath { get; init; }
}
