using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>The download route: licence id, time-out in seconds, most bytes, then the bytes, progress and error callbacks.</summary>
public delegate void ModelDownloadFunc(string licenseId, int timeout, long maxBytes, Action<byte[]> onSuccess, Action<float>? onProgress,
    Action<ApiErrorFormat> onError);

/// <summary>Loads a model by download: gzip data is unpacked, and the file is kept only after it has imported.</summary>
public sealed class ModelDownloadLoader : ModelLoaderBase
{
    private readonly DownloadLicense _license;
    private readonly IModelSavable _modelSaveModule;
    private readonly ModelDownloadFunc _downloadFunc;
    private readonly int _timeout;
    private readonly long m_MaxBytes;

    /// <param name="maxBytes">The most bytes taken, as sent and as unpacked.</param>
    public ModelDownloadLoader(DownloadLicense license, IModelSavable modelSaveModule, ModelDownloadFunc downloadFunc, int timeout,
        long maxBytes)
    {
        _license = license ?? throw new ArgumentNullException(nameof(license));
        _modelSaveModule = modelSaveModule ?? throw new ArgumentNullException(nameof(modelSaveModule));
        _downloadFunc = downloadFunc ?? throw new ArgumentNullException(nameof(downloadFunc));
        _timeout = timeout;
        m_MaxBytes = maxBytes;
    }

    public override void Load() =>
        _downloadFunc(_license.id, _timeout, m_MaxBytes, bytes => OnDownloaded(bytes).Forget("VRoid Hub model download"), p => OnProgress?.Invoke(p), OnDownloadError);

    protected override void OnImported(byte[] bytes) => _modelSaveModule.Save(_license, bytes);

    private async Task OnDownloaded(byte[] bytes)
    {
        OnProgress?.Invoke(1);
        if (GzipData.IsGzip(bytes))
        {
            try
            {
                var packed = bytes;
                bytes = await Task.Run(() => GzipData.Decompress(packed, m_MaxBytes));
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"A downloaded VRoid Hub model did not unpack: {e.Message}");
                OnError?.Invoke(e);
                return;
            }
        }
        LoadVRMFromBinary(bytes);
    }

    private void OnDownloadError(ApiErrorFormat error) => OnError?.Invoke(new Exception(error.code + ": " + error.message));
}
