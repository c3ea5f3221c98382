using Newtonsoft.Json;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Shell;

namespace Pomelin.Service.Entity;

/// <summary>One avatar of the user's library. The library, the synchronisation and the loaders share the same objects.</summary>
public class MyAvatar : IAvatarRecord
{
    private const string DefaultOfficialAvatarIdPrefix = "brightfen-000-0000-0000-";

    public enum RenamePermission
    {
        Ok = 0,
        Ng = 1,
        Unknown = 2,
    }

    public string? Id;
    public string? AvatarId;
    public string? Name;
    public RenamePermission CanRename = RenamePermission.Unknown;
    public string? Creator;

    /// <summary>Relative to the persistent-data folder, a built-in resource path, or "VRoidHub".</summary>
    public string? FilePath;

    public long FileSize;
    public BasicColor? BasicColor;
    public string? IconPath;
    public List<string>? NotSupportedMotions;
    public string? CharacterModelId;
    public AvatarShaderChanger.ShaderKind Shader = AvatarShaderChanger.ShaderKind.Standard;
    public DateTime UpdatedAt = WallClock.Now;
    public bool IsSavedToServer;
    public bool IsFileSizeLimited;
    public bool IsPaidAvatar;

    [JsonIgnore]
    public bool IsDefaultOfficialAvatar =>
        !string.IsNullOrEmpty(AvatarId) && AvatarId.StartsWith(DefaultOfficialAvatarIdPrefix, StringComparison.Ordinal);

    [JsonIgnore]
    public bool IsVRoidHubAvatar => !string.IsNullOrEmpty(CharacterModelId);

    // The loaders read the record through this view; the stored members stay plain fields.
    string? IAvatarRecord.AvatarId => AvatarId;
    string? IAvatarRecord.FilePath => FilePath;
    string? IAvatarRecord.CharacterModelId => CharacterModelId;
    AvatarShaderChanger.ShaderKind IAvatarRecord.Shader => Shader;
    bool IAvatarRecord.IsPaidAvatar => IsPaidAvatar;
}
