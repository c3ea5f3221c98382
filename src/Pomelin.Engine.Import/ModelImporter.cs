using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Tasks;

namespace Pomelin.Engine.Import;

/// <summary>
/// Reads a model file for the engine: the read steps run back to back on a pool thread, while the step, progress and
/// error callbacks are delivered on the main thread, and the awaiting caller continues there.
/// </summary>
public static class ModelImporter
{
    /// <summary>The name of the last step of <see cref="ImportAsync"/>, when the engine objects are made.</summary>
    public const string BuildObjectsStep = "BuildObjects";

    public static async Task<ModelDescription> ReadAsync(string path, ModelImportOptions? options = null,
        ModelImportCallbacks? callbacks = null, CancellationToken cancel = default) =>
        (await RunAsync(path, options, callbacks, build: false, cancel)).Model;

    /// <summary>
    /// Reads the file off the main thread, then builds its engine objects (<see cref="ModelBuilder"/>: the meshes off
    /// the main thread, the game objects on it) as a last step named <see cref="BuildObjectsStep"/>, announced and
    /// counted in the progress like the others.
    /// </summary>
    public static async Task<ModelImportContext> ImportAsync(string path, ModelImportOptions? options = null,
        ModelImportCallbacks? callbacks = null, CancellationToken cancel = default) =>
        (await RunAsync(path, options, callbacks, build: true, cancel)).Context!;

    /// <summary>
    /// Like <see cref="ImportAsync"/> for a GLB or VRM file already in memory (a downloaded model). Nothing outside the
    /// bytes is read: a file the model names beside it is not found.
    /// </summary>
    public static async Task<ModelImportContext> ImportBinaryAsync(byte[] bytes, ModelImportOptions? options = null,
        ModelImportCallbacks? callbacks = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return (await RunAsync(open: opened => ModelReadSession.OpenBinary(bytes, opened, cancel), options, callbacks, build: true,
            cancel)).Context!;
    }

    private static Task<(ModelDescription Model, ModelImportContext? Context)> RunAsync(string path,
        ModelImportOptions? options, ModelImportCallbacks? callbacks, bool build, CancellationToken cancel) =>
        RunAsync(opened => ModelReadSession.OpenAsync(path, opened, cancel), options, callbacks, build, cancel);

    private static async Task<(ModelDescription Model, ModelImportContext? Context)> RunAsync(
        Func<ModelImportOptions, Task<ModelReadSession>> open, ModelImportOptions? options, ModelImportCallbacks? callbacks, bool build,
        CancellationToken cancel)
    {
        if (!Threads.IsMainThread)
        {
            throw new InvalidOperationException("ModelImporter.ReadAsync must be started on the main thread.");
        }
        options ??= new ModelImportOptions();
        var mainThread = EngineRuntime.Require().Context;
        ModelReadSession? session = null;
        try
        {
            await Threads.SwitchToThreadPool();
            session = await open(options);
            var steps = session.Steps;
            var total = steps.Count + (build ? 1 : 0);
            for (var i = 0; i < steps.Count; i++)
            {
                cancel.ThrowIfCancellationRequested();
                var (name, run) = steps[i];
                // The steps run back to back here; their reports are posted to the main thread, which runs them in
                // order without holding the read up (a hop there and back would cost a frame per step).
                IDisposable? token = null;
                var done = (i + 1) / (float)total;
                mainThread.Post(_ => token = callbacks?.StepStarted?.Invoke(name), null);
                run(cancel);
                mainThread.Post(_ =>
                {
                    token?.Dispose();
                    callbacks?.Progress?.Invoke(done);
                }, null);
            }
            if (!build)
            {
                await Threads.SwitchToMainThread();
                return (session.Model, null);
            }
            cancel.ThrowIfCancellationRequested();
            IDisposable? buildToken = null;
            mainThread.Post(_ => buildToken = callbacks?.StepStarted?.Invoke(BuildObjectsStep), null);
            ModelImportContext context;
            try
            {
                // The meshes are made here, off the main thread; the game objects, which only it may touch, after.
                var meshes = ModelBuilder.BuildMeshes(session.Model, cancel);
                await Threads.SwitchToMainThread();
                cancel.ThrowIfCancellationRequested();
                context = ModelBuilder.Build(session.Model, rootName: null, meshes);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                throw new ModelImportException(ImportFailureReason.InvalidGltf, $"The model's objects cannot be built: {e.Message}", e);
            }
            buildToken?.Dispose();
            callbacks?.Progress?.Invoke(1);
            return (session.Model, context);
        }
        catch (ModelImportException e)
        {
            await Threads.SwitchToMainThread();
            callbacks?.Error?.Invoke(e);
            throw;
        }
        finally
        {
            session?.Dispose();
            await Threads.SwitchToMainThread();
        }
    }
}
