using Pomelin.Engine.Platform;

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

    /// <summary>
    /// The FBX importer program; by default Pomelin.FbxImport beside this assembly. A .dll is run by the dotnet
    /// host, anything else as an executable of its own.
    /// </summary>
    public string? FbxImporterPath { get; init; }

    /// <summary>What starts the FBX importer program; the app passes its own, other callers may keep this one.</summary>
    public IProcessLauncher Launcher { get; init; } = new ProcessLauncher();
}
