namespace Pomelin.Engine.Import;

/// <summary>Why an import was refused; the avatar loaders map these to their error codes.</summary>
public enum ImportFailureReason
{
    /// <summary>The file could not be opened or read.</summary>
    FileUnreadable,
    /// <summary>The file extension is not one of fbx, gltf, glb, vrm or zip.</summary>
    UnsupportedFileType,
    /// <summary>A size or count limit was exceeded (file, JSON, buffer, accessor, image, node depth, entries).</summary>
    LimitExceeded,
    /// <summary>The GLB container is broken (magic, version, lengths, chunks).</summary>
    InvalidContainer,
    /// <summary>The glTF JSON or its data is malformed or inconsistent.</summary>
    InvalidGltf,
    /// <summary>The file requires a glTF extension this importer does not support.</summary>
    UnsupportedRequiredExtension,
    /// <summary>A buffer the model needs is missing, or its path points outside the model's folder or to the network.</summary>
    MissingResource,
    /// <summary>A VRM file carries neither the VRM 0.x nor the VRM 1.0 extension.</summary>
    NotVrm,
    /// <summary>The VRM extension JSON is malformed.</summary>
    InvalidVrm,
    /// <summary>The VRM humanoid bone table is unusable (required bones missing, unknown bones, bad node references).</summary>
    InvalidHumanoid,
    /// <summary>A ZIP archive holds no model file of a known extension.</summary>
    NoModelInArchive,
    /// <summary>A ZIP archive is broken or hostile (unsafe entry names, bomb ratio, too many entries).</summary>
    InvalidArchive,
    /// <summary>The FBX importer program is missing or could not be started.</summary>
    FbxImportFailed,
    /// <summary>
    /// The FBX importer ran and could not read the file: it refused it (its reason is the exception's
    /// <see cref="ModelImportException.Detail"/>), crashed, ran out of time or of memory.
    /// </summary>
    FbxUnreadable,
}
