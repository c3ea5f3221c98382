using Pomelin.Shell;
using RenamePermissionKind = Pomelin.Service.Entity.MyAvatar.RenamePermission;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Service.Migration.v_1_5_0.Old;

/// <summary>An avatar as versions before 1.5.0 stored it: its own "current" flag, official avatars known only by path.</summary>
public class MyAvatar
{
    public enum RenamePermission
    {
        Ok = 0,
        Ng = 1,
        Unknown = 2,
    }

    public string? Id;
    public string? Name;
    public RenamePermission CanRename = RenamePermission.Unknown;
    public string? Creator;

    /// <summary>An official avatar's resource path ("Avatars/..."), else the model's file path.</summary>
    public string? FilePath;

    public long FileSize;
    public BasicColor? BasicColor;
    public string? IconPath;

    /// <summary>The hosting service's model id; empty for other avatars.</summary>
    public string? CharacterModelId;

    public ShaderKind Shader;
    public bool IsCurrentAvatar;

    /// <summary>The permission in the current form; the two enumerations share their numbers.</summary>
    internal RenamePermissionKind CurrentCanRename => (RenamePermissionKind)(int)CanRename;
}
