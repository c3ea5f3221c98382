using Pomelin.Avatar.Humanoid;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Avatar.Loader;

/// <summary>
/// What the loaders share of an import: the import itself with its time-out, the humanoid animator on the built
/// model, and its skinned materials.
/// </summary>
internal static class AvatarModelImport
{
    /// <summary>The wait for the importer ends after this long plus <see cref="ImportTimeoutPerMiB"/> per MiB of file.</summary>
    public static readonly TimeSpan ImportTimeoutBase = TimeSpan.FromSeconds(60);

    public static readonly TimeSpan ImportTimeoutPerMiB = TimeSpan.FromSeconds(2);

    private static IProcessLauncher? s_Launcher;

    static AvatarModelImport()
    {
        StaticState.Register(() => s_Launcher = null);
    }

    /// <summary>What starts the FBX importer program: the launcher the app's start was given.</summary>
    internal static IProcessLauncher Launcher
    {
        get => s_Launcher ?? throw new InvalidOperationException("The process launcher is set when the app starts.");
        set => s_Launcher = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Imports a model file and builds its objects, giving up with a <see cref="TimeoutException"/> when the
    /// import outlasts its time-out on the engine clock. Giving up cancels the import, so its worker stops at its
    /// next check instead of running on.
    /// </summary>
    public static async Task<ModelImportContext> ImportAsync(string path, ModelImportOptions? options, ModelImportCallbacks callbacks)
    {
        var timeout = ImportTimeoutBase + ImportTimeoutPerMiB * (new FileInfo(path).Length / (double)ImportLimits.MiB);
        // Not disposed: an import given up on may still look at its token, and a source without a timer holds nothing.
        var cancel = new CancellationTokenSource();
        var import = ModelImporter.ImportAsync(path, options, callbacks, cancel.Token);
        var finished = await Task.WhenAny(import, Clock.Delay(timeout, ignoreTimeScale: true, cancel.Token));
        cancel.Cancel();
        if (finished != import)
        {
            DiscardAsync(import).Forget(nameof(AvatarModelImport));
            throw new TimeoutException($"The import did not finish within {timeout.TotalSeconds:0} s.");
        }
        return await import;
    }

    // An import given up on runs until its next look at the token; a model it was already building must not stay.
    private static async Task DiscardAsync(Task<ModelImportContext> import)
    {
        try
        {
            EngineObject.Destroy((await import).Root);
            Log.Info("An import given up on after its time-out finished after all; its model was destroyed.");
        }
        catch (Exception e) when (e is OperationCanceledException or ModelImportException)
        {
            Log.Info($"An import given up on after its time-out has stopped: {e.Message}");
        }
    }

    /// <summary>
    /// Gives the imported root a humanoid animator: a VRM brings its own bone table, any other model is mapped by
    /// bone names through the mapper of the resource "ImportEx/HumanoidMapper/EnsembleMapper" (a
    /// <see cref="HumanoidMapperException"/> when no convention fits).
    /// </summary>
    public static Animator AddHumanoidAnimator(ModelImportContext context)
    {
        var root = context.Root;
        var animator = root.GetOrAddComponent<Animator>();
        if (context.HumanoidMap.Count > 0)
        {
            animator.Avatar = HumanoidAvatar.Build(root.Transform, context.HumanoidMap);
            return animator;
        }
        var objects = HumanoidMapperContext.Descendants(root.Transform).ToDictionary(t => t, t => context.IsBone(t.GameObject));
        var mapper = ResourceStore.Load<HumanoidAvatarMapper>(HumanoidMapperAssets.EnsembleMapperPath)
            ?? throw new InvalidOperationException($"The humanoid mapper \"{HumanoidMapperAssets.EnsembleMapperPath}\" is missing.");
        var mapping = mapper.Map(new HumanoidMapperContext(root.Transform, objects));
        animator.Avatar = HumanoidAvatar.Build(root.Transform, mapping.ToDictionary(m => m.Key.HumanBone, m => m.Value));
        return animator;
    }

    /// <summary>The skinned-mesh renderers below the root (root excluded), in hierarchy order.</summary>
    public static SkinnedMeshRenderer[] SkinnedRenderers(GameObject root) =>
        HumanoidMapperContext.Descendants(root.Transform)
            .SelectMany(t => t.GameObject.GetComponents<SkinnedMeshRenderer>())
            .ToArray();

    /// <summary>Every renderer of the model below the root (root excluded), skinned or plain, in hierarchy order.</summary>
    public static Renderer[] ModelRenderers(GameObject root) =>
        HumanoidMapperContext.Descendants(root.Transform)
            .SelectMany(t => t.GameObject.GetComponents<Renderer>())
            .ToArray();

    /// <summary>The renderers' own material instances, for the toon outline settings.</summary>
    public static IEnumerable<Material> OwnMaterials(GameObject root) =>
        SkinnedRenderers(root).SelectMany(r => r.Materials).OfType<Material>();

    public static long? FileSizeOf(string path) => new FileInfo(path).Length;

    /// <summary>
    /// How user model files are imported: the importer's limits, with the texture budget the settings give, and the
    /// app's own launcher for the FBX importer program. Working folders stay in the app's cache folder.
    /// </summary>
    public static ModelImportOptions ImportOptions()
    {
        ModelImportSettings settings;
        try
        {
            settings = Constants.Settings.ModelImport;
        }
        catch (ConfigurationException e)
        {
            // A broken setting elsewhere must not stop avatars from loading.
            Log.Error($"The settings could not be read, so model files get the importer's own limits: {e.Message}");
            settings = new ModelImportSettings();
        }
        var limits = ImportLimits.Default;
        return new ModelImportOptions
        {
            Limits = limits with
            {
                MaxTextureBytes = settings.MaxTextureBytes ?? limits.MaxTextureBytes,
                MaxImagePixels = settings.MaxImagePixels ?? limits.MaxImagePixels,
            },
            Launcher = Launcher,
        };
    }
}
