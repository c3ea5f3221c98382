/*
 * Holds the values a test gives an avatar and derives its kind from the id strings on each read,
 * so a null or empty id makes the matching flag false.
 */
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Shaders;

namespace Pomelin.Tests.Avatar.Loader;

/// <summary>A stored avatar record with only the members the avatar subsystem reads.</summary>
public sealed record TestRecord : IAvatarRecord
{
    public string? AvatarId { get; init; }
    public string? FilePath { get; init; }
    public string? CharacterModelId { get; init; }
    /// <summary>
    /// Settable after creation because TestLibrary writes the chosen shader into its current
    /// record.
    /// </summary>
    public AvatarShaderChanger.ShaderKind Shader { get; set; }
    public bool IsPaidAvatar { get; init; }

    public bool IsDefaultOfficialAvatar =>
        !string.IsNullOrEmpty(AvatarId) && AvatarId.StartsWith("brightfen-000-0000-0000-", StringComparison.Ordinal);

    public bool IsVRoidHubAvatar => !string.IsNullOrEmpty(CharacterModelId);
}
