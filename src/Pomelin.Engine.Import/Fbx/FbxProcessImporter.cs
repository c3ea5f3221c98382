namespace Pomelin.Engine.Import.Fbx;

/// <summary>Runs the FBX importer program on an FBX file and returns the GLB it wrote.</summary>
internal static class FbxProcessImporter
{
    public static string Convert(string fbxPath, ModelImportOptions options, CancellationToken cancel) =>
        throw new ModelImportException(ImportFailureReason.FbxImportFailed, "FBX import is not available yet.");
}
