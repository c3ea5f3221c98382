using Pomelin.Avatar.Shaders;

namespace Pomelin.Avatar.Loader;

/// <summary>
/// What the loader choice and the adjuster read of a stored avatar record; <c>MyAvatar</c> implements it, so the
/// avatar subsystem does not depend on the user-data records.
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
