using Pomelin.Engine.Import.Fbx;
using Pomelin.Engine.Import.Gltf;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Import.Vrm;
using Pomelin.Engine.Import.Zip;

namespace Pomelin.Engine.Import;

/// <summary>
/// One file being read into a <see cref="ModelDescription"/>, as a list of named steps. The steps run in order on
/// any thread (not the main thread: they decode and copy a lot); <see cref="ModelImporter"/> announces them on the
/// main thread, <see cref="ModelFileReader"/> runs them all at once.
/// </summary>
internal sealed class ModelReadSession : IDisposable
{
    private readonly GltfDocument m_Document;
    private readonly ImportLimits m_Limits;
    private readonly ImportBudget m_Budget;
    private readonly Vrm0Reader? m_Vrm0;
    private readonly Vrm1Reader? m_Vrm1;
    private GltfTextureReader.EncodedImages? m_Images;

    private ModelReadSession(GltfDocument document, ModelDescription model, ImportLimits limits)
    {
        m_Document = document;
        Model = model;
        m_Limits = limits;
        m_Budget = new ImportBudget(limits);
        var json = document.Json;
        VrmExtensions.CheckRequiredPresent(json);
        if (VrmExtensions.Find(json, VrmExtensions.Vrm1) is { } vrm1)
        {
            m_Vrm1 = new Vrm1Reader(vrm1, model, document.ImageCount);
        }
        else if (VrmExtensions.Find(json, VrmExtensions.Vrm0) is { } vrm0)
        {
            m_Vrm0 = new Vrm0Reader(vrm0, model);
        }
        else if (model.Format == ModelFormat.Vrm)
        {
            throw new ModelImportException(ImportFailureReason.NotVrm,
                "The file is a glTF model without VRM data (neither the VRM 0.x nor the VRM 1.0 extension).");
        }
        Steps = CreateSteps();
    }

    public ModelDescription Model { get; }

    /// <summary>The steps in order, by the names the loaders' progress tables use.</summary>
    public IReadOnlyList<(string Name, Action<CancellationToken> Run)> Steps { get; }

    /// <summary>
    /// Opens a model file (ZIP archives are extracted first, FBX files converted by the FBX importer process, whose
    /// end is awaited). Only an FBX file makes it wait; any other file is opened before it returns.
    /// </summary>
    public static async Task<ModelReadSession> OpenAsync(string path, ModelImportOptions options, CancellationToken cancel)
    {
        var limits = options.Limits;
        var extension = Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
        if (extension == "zip")
        {
            // The archive's files are needed only until the model and what it refers to are read into memory.
            using var work = ImportWorkFolder.Create(options.TemporaryFolder);
            return await OpenAsync(ZipModelExtractor.Extract(path, work.Path, limits, cancel), options, cancel).ConfigureAwait(false);
        }
        var format = extension switch
        {
            "gltf" => ModelFormat.Gltf,
            "glb" => ModelFormat.Glb,
            "vrm" => ModelFormat.Vrm,
            "fbx" => ModelFormat.Fbx,
            _ => throw new ModelImportException(ImportFailureReason.UnsupportedFileType,
                $"\"{Path.GetFileName(path)}\" is not a model file (fbx, gltf, glb, vrm or zip)."),
        };
        byte[] bytes;
        if (format == ModelFormat.Fbx)
        {
            // The converted GLB is read as if it lay beside the FBX, so texture names resolve in the model's folder.
            using var work = ImportWorkFolder.Create(options.TemporaryFolder);
            bytes = ReadFile(await FbxProcessImporter.ConvertAsync(path, work.Path, options, cancel).ConfigureAwait(false), limits);
        }
        else
        {
            bytes = ReadFile(path, limits);
        }
        cancel.ThrowIfCancellationRequested();
        var document = GltfDocument.Open(path, bytes, format == ModelFormat.Fbx ? ModelFormat.Glb : format, limits, cancel);
        try
        {
            return new ModelReadSession(document, new ModelDescription { SourcePath = path, Format = format }, limits);
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens GLB or VRM data held in memory. It is read as a file of a folder that is never made, so a file the model
    /// names beside it is missing rather than read from anywhere on the disk.
    /// </summary>
    public static Task<ModelReadSession> OpenBinary(byte[] bytes, ModelImportOptions options, CancellationToken cancel)
    {
        var limits = options.Limits;
        if (bytes.LongLength > limits.MaxModelFileBytes)
        {
            throw new ModelImportException(ImportFailureReason.LimitExceeded,
                $"The model data has {bytes.LongLength} bytes, more than the limit of {limits.MaxModelFileBytes}.");
        }
        var nowhere = Path.Combine(options.TemporaryFolder ?? Path.GetTempPath(), "in-memory-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(nowhere, "model.vrm");
        var document = GltfDocument.Open(path, bytes, ModelFormat.Vrm, limits, cancel);
        try
        {
            return Task.FromResult(new ModelReadSession(document, new ModelDescription { SourcePath = path, Format = ModelFormat.Vrm }, limits));
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    private static byte[] ReadFile(string path, ImportLimits limits)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new ModelImportException(ImportFailureReason.FileUnreadable, $"The model file \"{Path.GetFileName(path)}\" does not exist.");
            }
            if (info.Length > limits.MaxModelFileBytes)
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded,
                    $"The model file has {info.Length} bytes, more than the limit of {limits.MaxModelFileBytes}.");
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelImportException(ImportFailureReason.FileUnreadable, $"The model file \"{Path.GetFileName(path)}\" cannot be read: {e.Message}", e);
        }
    }

    private List<(string, Action<CancellationToken>)> CreateSteps()
    {
        // The names are those of the VRM loader's progress table; each step needs only what the ones before it read.
        var steps = new List<(string, Action<CancellationToken>)>
        {
            ("LoadTextures", cancel => m_Images = GltfTextureReader.Read(m_Document, Model, m_Limits, m_Budget, cancel)),
            ("LoadMaterials", _ => LoadMaterials()),
            // The images the materials use are decoded while the meshes are read.
            ("BuildMesh", cancel => ImportParallel.Invoke(cancel,
                () => GltfTextureReader.Decode(m_Document, Model, m_Images!, cancel),
                () => GltfMeshReader.Read(m_Document, Model, m_Limits, m_Budget, cancel))),
            ("ReadMesh", cancel => GltfNodeReader.ReadSkins(m_Document, Model, m_Limits, cancel)),
            ("LoadNodes", cancel => GltfNodeReader.ReadNodes(m_Document, Model, cancel)),
            ("BuildHierarchy", cancel =>
            {
                GltfNodeReader.BuildHierarchy(m_Document, Model, cancel);
                GltfNodeReader.LinkSkins(Model, m_Budget, cancel);
            }),
            ("AnimationImporter", cancel => GltfAnimationReader.Read(m_Document, Model, m_Limits, m_Budget, cancel)),
        };
        if (m_Vrm0 is { } v0)
        {
            VrmDescription Vrm() => Model.Vrm!;
            steps.Add(("VRMLoadMeta", _ => { Model.Vrm = v0.CreateDescription(); v0.ReadMeta(Vrm()); }));
            steps.Add(("VRMLoadHumanoid", _ => v0.ReadHumanoid(Vrm())));
            steps.Add(("VRMLoadBlendShapeMaster", _ => v0.ReadBlendShapeMaster(Vrm())));
            steps.Add(("VRMLoadSecondary", _ => Model.SpringBones = v0.ReadSecondary(m_Budget)));
            steps.Add(("VRMLoadFirstPerson", _ => v0.ReadFirstPerson(Vrm())));
        }
        else if (m_Vrm1 is { } v1)
        {
            VrmDescription Vrm() => Model.Vrm!;
            steps.Add(("VRMLoadMeta", _ => { Model.Vrm = v1.CreateDescription(); v1.ReadMeta(Vrm()); }));
            steps.Add(("VRMLoadHumanoid", _ => v1.ReadHumanoid(Vrm())));
            steps.Add(("VRMLoadBlendShapeMaster", _ => v1.ReadExpressions(Vrm())));
            steps.Add(("VRMLoadSecondary", _ => ReadSpringBones()));
            steps.Add(("VRMLoadFirstPerson", _ => { v1.ReadLookAt(Vrm()); v1.ReadFirstPerson(Vrm()); }));
        }
        else
        {
            steps.Add(("VRMLoadSecondary", _ => ReadSpringBones()));
        }
        return steps;
    }

    private void LoadMaterials()
    {
        GltfMaterialReader.Read(m_Document, Model);
        m_Vrm0?.ReadMaterialProperties();
        MToonReader.Read(m_Document.Json, Model);
    }

    private void ReadSpringBones()
    {
        if (VrmExtensions.Find(m_Document.Json, VrmExtensions.SpringBone) is { } springs)
        {
            Model.SpringBones = SpringBoneReader.Read(springs, Model, m_Budget);
        }
    }

    public void Dispose() => m_Document.Dispose();
}
