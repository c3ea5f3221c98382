using Pomelin.Avatar.Shaders;

namespace Pomelin.Avatar.Loader;

/// <summary>
/// What the avatar components ask of the avatar library; <c>MyAvatarRepository</c> implements it.
/// <see cref="AvatarLibrary.Current"/> holds the process's library.
/// </summary>
public interface IAvatarLibrary
{
    IReadOnlyList<IAvatarRecord> LoadedAvatars { get; }

    /// <summary>Stores the kind with the current avatar record (saved and sent to the web service).</summary>
    Task SetCurrentAvatarShaderAsync(AvatarShaderChanger.ShaderKind kind);
}
