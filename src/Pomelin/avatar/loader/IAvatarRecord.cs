using Pomelin.Avatar.Shaders;

namespace Pomelin.Avatar.Loader;

/// <summary>
/// Seam for the stored avatar record (<c>MyAvatar</c>) until it exists on main: the members the loader choice and the
/// adjuster read. The record type implements it (or an adapter wraps it) once it lands.
/// </summary>
public interface IAvatarRecord
{
    string? AvatarId { get; }

    /// <summary>Relative to the persistent-data folder, a built-in resource path, or "VRoidHub".</summary>
    string? FilePath { get; }

    string? CharacterModelId { get; }

    AvatarShaderChanger.ShaderKind Shader { get; }

    bool IsPaidAvatar { get; }

    bool IsDefaultOfficialAvatar { get; }

    bool IsVRoidHubAvatar { get; }
}
