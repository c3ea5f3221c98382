using Pomelin.Avatar.Files;

namespace Pomelin.Avatar.Loader;

/// <summary>Picks the loader for a stored avatar and gives the loader-type number stored with it on the web service.</summary>
public static class LoaderFactory
{
    /// <summary>The loader-type number of the web service's avatar records; the values are part of the wire format.</summary>
    public enum Type
    {
        BuiltIn = 0,
        ModelFile = 1,
        Vrm = 2,
        VRoidHub = 3,
        PaidAvatar = 4,
    }

    public const string NoLoaderMessage = "アバターをロードするための loader が選択できませんでした。";
    public const string UnknownLoaderMessage = "loader を新規実装した場合、サーバサイドにローダーの種類を保存する必要があります。";

    /// <summary>A new loader for the record; the file's extension decides before the official and VRoid Hub tests.</summary>
    public static IAvatarLoader Create(IAvatarRecord avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var extension = ExtensionOf(avatar.FilePath);
        if (extension == "vrm")
        {
            return new VrmLoader();
        }
        if (extension is not null && AvatarFileHelper.AllowedFileExtensions.Contains(extension))
        {
            return new ModelFileLoader();
        }
        if (avatar.IsDefaultOfficialAvatar)
        {
            return new BuiltInAvatarLoader();
        }
        if (avatar.IsVRoidHubAvatar)
        {
            return new VRoidHubLoader();
        }
        throw new ApplicationException(NoLoaderMessage);
    }

    /// <summary>The number to store with the avatar: <see cref="Type.PaidAvatar"/> for a catalogue avatar, else its loader's.</summary>
    public static int GetLoaderType(IAvatarRecord avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        return avatar.IsPaidAvatar ? (int)Type.PaidAvatar : GetLoaderType(Create(avatar));
    }

    /// <summary>The number of a loader by its class; a class without one must get a stored number before use.</summary>
    public static int GetLoaderType(IAvatarLoader loader) => loader switch
    {
        BuiltInAvatarLoader => (int)Type.BuiltIn,
        ModelFileLoader => (int)Type.ModelFile,
        VrmLoader => (int)Type.Vrm,
        VRoidHubLoader => (int)Type.VRoidHub,
        _ => throw new ApplicationException(UnknownLoaderMessage),
    };

    // The text after the path's last ".", lower-cased; it may hold a "/" when the dot lies in a folder name.
    private static string? ExtensionOf(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var dot = path.LastIndexOf('.');
        return dot < 0 ? null : path[(dot + 1)..].ToLowerInvariant();
    }
}
