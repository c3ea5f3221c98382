using Pomelin.Engine.Import.Model;

namespace Pomelin.Engine.Import;

/// <summary>
/// The parse layer in one call: reads a model file (fbx, gltf, glb, vrm or zip) into a <see cref="ModelDescription"/>
/// on the calling thread, which should not be the main thread. Fails only with <see cref="ModelImportException"/>
/// (or <see cref="OperationCanceledException"/> when cancelled).
/// </summary>
public static class ModelFileReader
{
    public static ModelDescription Read(string path, ModelImportOptions? options = null, CancellationToken cancel = default)
    {
        // The caller asked for a blocking read; only an FBX file's conversion is waited for here.
        using var session = ModelReadSession.OpenAsync(path, options ?? new ModelImportOptions(), cancel).GetAwaiter().GetResult();
        foreach (var (_, run) in session.Steps)
        {
            cancel.ThrowIfCancellationRequested();
            run(cancel);
        }
        return session.Model;
    }
}
