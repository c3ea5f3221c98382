using Newtonsoft.Json;
using Pomelin.Avatar.Shaders;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.WebApp.Model;

/// <summary>
/// An avatar's properties stored with it on the service. Its keys are the member names: as declared in the upload,
/// camel case inside an update.
/// </summary>
public class MetaData
{
    public string? Name;
    public MyAvatar.RenamePermission CanRename;
    public string? Creator;
    public long FileSize;

    [JsonConverter(typeof(WireBasicColorConverter))]
    public BasicColor? BasicColor;

    public string? CharacterModelId;
    public AvatarShaderChanger.ShaderKind Shader;
    public List<string>? NotSupportedMotions;

    public MetaData()
    {
    }

    /// <summary>A shallow copy of the avatar's properties: the colour and the list stay the avatar's own objects.</summary>
    public MetaData(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        Name = avatar.Name;
        CanRename = avatar.CanRename;
        Creator = avatar.Creator;
        FileSize = avatar.FileSize;
        BasicColor = avatar.BasicColor;
        CharacterModelId = avatar.CharacterModelId;
        Shader = avatar.Shader;
        NotSupportedMotions = avatar.NotSupportedMotions;
    }
}
