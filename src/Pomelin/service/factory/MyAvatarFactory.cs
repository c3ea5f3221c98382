using System.Text.RegularExpressions;
using Pomelin.Engine;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Service.Factory;

/// <summary>
/// Makes the library record of an avatar just loaded into the avatar room: fresh identifiers, a main colour, an icon
/// and a name. Checks no names, sizes or duplicates; a failed icon or a file outside the data folder makes no record.
/// </summary>
public static class MyAvatarFactory
{
    public const string VROID_HUB_FILE_PATH = "VRoidHub";

    // "_" and the 14-digit local time the saved copy of a picked file carries before its extension.
    private const int SavedCopySuffixLength = 15;

    private static readonly Regex s_SavedCopySuffix = new("_[0-9]{14}$", RegexOptions.CultureInvariant);

    private static IAvatarRootFacts? s_RootFacts;

    static MyAvatarFactory()
    {
        StaticState.Register(() => s_RootFacts = null);
    }

    /// <summary>Where the factories learn the root's icon, shader and VRM title.</summary>
    public static IAvatarRootFacts RootFacts
    {
        get => s_RootFacts ?? throw new InvalidOperationException("The avatar root's facts are set when the app starts.");
        set => s_RootFacts = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>From a model file in the persistent-data folder (picked, or downloaded from a link).</summary>
    public static async Task<MyAvatar> Create(GameObject avatarRoot, FileInfo fileInfo, string? fixedAvatarName,
        string? creatorName)
    {
        var avatar = await Create(avatarRoot);
        avatar.Name = GetAvatarName(avatarRoot, fileInfo, fixedAvatarName);
        avatar.CanRename = MyAvatar.RenamePermission.Ok;
        avatar.Creator = creatorName;
        SetModelFile(avatar, avatarRoot, fileInfo);
        return avatar;
    }

    /// <summary>
    /// From a downloaded catalogue avatar: its id, wall colour and icon. The app's own official avatars are copied from
    /// their table instead, so an entry without a wall colour or an icon address is refused before anything is fetched.
    /// </summary>
    public static async Task<MyAvatar> CreateFromPaidAvatar(GameObject avatarRoot, FileInfo fileInfo, bool canRename,
        PaidAvatar paidAvatar)
    {
        ArgumentNullException.ThrowIfNull(paidAvatar);
        var wallColor = paidAvatar.WallColor
            ?? throw new ArgumentException($"The catalogue avatar {paidAvatar.Id} has no wall colour.", nameof(paidAvatar));
        if (string.IsNullOrEmpty(paidAvatar.Icon))
        {
            throw new ArgumentException($"The catalogue avatar {paidAvatar.Id} has no icon address.", nameof(paidAvatar));
        }
        var avatar = await Create(avatarRoot, paidAvatar.Id, wallColor, paidAvatar.Icon);
        avatar.Name = GetAvatarName(avatarRoot, fileInfo, paidAvatar.Name);
        avatar.CanRename = canRename ? MyAvatar.RenamePermission.Ok : MyAvatar.RenamePermission.Ng;
        avatar.Creator = paidAvatar.Creator;
        SetModelFile(avatar, avatarRoot, fileInfo);
        avatar.NotSupportedMotions = paidAvatar.NotSupportedMotions;
        avatar.IsPaidAvatar = true;
        avatar.BasicColor = wallColor;
        return avatar;
    }

    /// <summary>From a model on the hosting service; the model stays there, so the record names no file.</summary>
    public static async Task<MyAvatar> Create(GameObject avatarRoot, IVRoidHubCharacterModel characterModel)
    {
        var avatar = await Create(avatarRoot);
        avatar.Name = characterModel.CharacterName;
        avatar.Creator = characterModel.UserName;
        avatar.FilePath = VROID_HUB_FILE_PATH;
        avatar.CharacterModelId = characterModel.Id;
        avatar.Shader = ShaderKind.None;
        avatar.CanRename = characterModel.AllowsModification == true
            ? MyAvatar.RenamePermission.Ok
            : MyAvatar.RenamePermission.Ng;
        return avatar;
    }

    /// <summary>
    /// A fixed name first; else a VRM model's title, even an empty one; else the file name without its extension and
    /// without the time stamp its saved copy carries.
    /// </summary>
    private static string GetAvatarName(GameObject avatarRoot, FileInfo fileInfo, string? fixedAvatarName)
    {
        if (!string.IsNullOrEmpty(fixedAvatarName))
        {
            return fixedAvatarName;
        }
        var vrmTitle = RootFacts.VrmTitle(avatarRoot);
        if (vrmTitle is not null)
        {
            return vrmTitle;
        }
        // The extension once, at the end only: "a.vrm.copy_20240101000000.vrm" keeps its inner ".vrm".
        var name = fileInfo.Name;
        var extension = fileInfo.Extension;
        var stem = name[..(name.Length - extension.Length)];
        // Only a real time stamp is cut off; any other name is kept whole.
        return s_SavedCopySuffix.IsMatch(stem) ? stem[..(stem.Length - SavedCopySuffixLength)] : stem;
    }

    private static async Task<MyAvatar> Create(GameObject avatarRoot)
    {
        var avatarId = Guid.NewGuid().ToString();
        var basicColor = MaterialManager.GetBasicMainColorRandomly();
        var iconFile = await RootFacts.TakeIconPhoto(avatarRoot, basicColor);
        return Create(avatarId, basicColor, iconFile.WithoutPersistentDataPath());
    }

    private static async Task<MyAvatar> Create(GameObject avatarRoot, string avatarId, BasicColor basicColor,
        string iconUrl)
    {
        var iconFile = await RootFacts.DownloadIcon(avatarRoot, iconUrl);
        return Create(avatarId, basicColor, iconFile.WithoutPersistentDataPath());
    }

    private static MyAvatar Create(string avatarId, BasicColor basicColor, string iconPath) => new()
    {
        Id = Guid.NewGuid().ToString(),
        AvatarId = avatarId,
        BasicColor = basicColor,
        IconPath = iconPath,
    };

    private static void SetModelFile(MyAvatar avatar, GameObject avatarRoot, FileInfo fileInfo)
    {
        avatar.FilePath = fileInfo.FullName.WithoutPersistentDataPath();
        avatar.FileSize = fileInfo.Length;
        avatar.Shader = RootFacts.CurrentShader(avatarRoot);
    }
}
