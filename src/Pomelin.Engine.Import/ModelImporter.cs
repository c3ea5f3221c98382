using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Tasks;

namespace Pomelin.Engine.Import;

/// <summary>
/// Reads a model file for the engine: the work runs step by step on pool threads, while the step, progress and error
/// callbacks are delivered on the main thread, and the awaiting caller continues there.
/// </summary>
public static class ModelImporter
{
    public static async Task<ModelDescription> ReadAsync(string path, ModelImportOptions? options = null,
        ModelImportCallbacks? callbacks = null, CancellationToken cancel = default)
    {
        if (!Threads.IsMainThread)
        {
            throw new InvalidOperationException("ModelImporter.ReadAsync must be started on the main thread.");
        }
        options ??= new ModelImportOptions();
        ModelReadSession? session = null;
        try
        {
            await Threads.SwitchToThreadPool();
            session = ModelReadSession.Open(path, options, cancel);
            await Threads.SwitchToMainThread();
            var steps = session.Steps;
            for (var i = 0; i < steps.Count; i++)
            {
                cancel.ThrowIfCancellationRequested();
                var (name, run) = steps[i];
                var token = callbacks?.StepStarted?.Invoke(name);
                await Threads.SwitchToThreadPool();
                run(cancel);
                await Threads.SwitchToMainThread();
                token?.Dispose();
                callbacks?.Progress?.Invoke((i + 1) / (float)steps.Count);
            }
            return session.Model;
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
