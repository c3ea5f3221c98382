using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.Import;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>What both loaders share: the callbacks and the import of VRM data from memory.</summary>
public abstract class ModelLoaderBase : IModelLoader
{
    public Action<float>? OnProgress { get; set; }

    public Action<Exception>? OnError { get; set; }

    public Action<GameObject>? OnVrmModelLoaded { get; set; }

    public abstract void Load();

    /// <summary>
    /// Imports the VRM data, started without waiting. The load ends with exactly one of <see cref="OnVrmModelLoaded"/>
    /// and <see cref="OnError"/>; a failure after the import (<see cref="OnImported"/>) destroys the model first.
    /// </summary>
    public void LoadVRMFromBinary(byte[] bytes) => ImportAndReport(bytes).Forget("VRoid Hub model import");

    /// <summary>Runs after a good import, before the model is handed on; a failure here fails the load.</summary>
    protected virtual void OnImported(byte[] bytes)
    {
    }

    /// <summary>Runs when the data did not import.</summary>
    protected virtual void OnImportFailed()
    {
    }

    private async Task ImportAndReport(byte[] bytes)
    {
        GameObject root;
        try
        {
            root = await Import(bytes);
        }
        catch (Exception e)
        {
            Log.Warning($"A VRoid Hub model did not import: {e.Message}");
            OnImportFailed();
            OnError?.Invoke(e);
            return;
        }
        try
        {
            OnImported(bytes);
        }
        catch (Exception e)
        {
            EngineObject.Destroy(root);
            OnError?.Invoke(e);
            return;
        }
        OnVrmModelLoaded?.Invoke(root);
    }

    private static async Task<GameObject> Import(byte[] bytes)
    {
        var context = await ModelImporter.ImportBinaryAsync(bytes, AvatarModelImport.ImportOptions());
        try
        {
            if (context.Model.Vrm is null)
            {
                throw new ModelImportException(ImportFailureReason.NotVrm, "The model is not a VRM model.");
            }
            AvatarModelImport.AddHumanoidAnimator(context);
            return context.Root;
        }
        catch
        {
            EngineObject.Destroy(context.Root);
            throw;
        }
    }
}
