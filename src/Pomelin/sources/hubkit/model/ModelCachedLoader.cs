using Pomelin.Engine.Tasks;
using Pomelin.Sources.HubKit.Storage;
using Pomelin.Sources.HubKit.Threading;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>Loads a model from its cached file, read on the kit's worker while the frames go on.</summary>
public sealed class ModelCachedLoader : ModelLoaderBase
{
    private readonly IRoutineHost _routineHost;
    private readonly DownloadLicense _license;
    private readonly ITaskQueue _taskQueue;
    private readonly IModelLoadable _modelLoadModule;

    public ModelCachedLoader(IRoutineHost routineHost, DownloadLicense license, ITaskQueue taskQueue, IModelLoadable modelLoadModule)
    {
        _routineHost = routineHost ?? throw new ArgumentNullException(nameof(routineHost));
        _license = license ?? throw new ArgumentNullException(nameof(license));
        _taskQueue = taskQueue ?? throw new ArgumentNullException(nameof(taskQueue));
        _modelLoadModule = modelLoadModule ?? throw new ArgumentNullException(nameof(modelLoadModule));
    }

    public override void Load() => _routineHost.RunRoutine(ReadAndImport);

    // A cached file that does not import (cut short, damaged) is dropped with its record, so the next load downloads it.
    protected override void OnImportFailed()
    {
        if (LicenseManager.LoadStoredRecord(_license.character_model_id) is { } record)
        {
            LicenseManager.Remove(record);
            LocalStorage.Save();
        }
    }

    private async Task ReadAndImport()
    {
        byte[]? bytes = null;
        Exception? failure = null;
        var job = _taskQueue.Enqueue(() =>
        {
            try
            {
                bytes = _modelLoadModule.Load(_license);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        // Resumes on the main thread as soon as this read has ended (a read that throws is kept above, never here).
        await job;
        // The worker clears the flag only when its queue is empty, so this also waits out other loads' reads.
        while (_taskQueue.ExistQueueEvent)
        {
            await Frames.Next();
        }
        OnProgress?.Invoke(1);
        if (failure is not null || bytes is null)
        {
            OnError?.Invoke(failure ?? new InvalidOperationException("The cached read gave no data."));
            return;
        }
        LoadVRMFromBinary(bytes);
    }
}
