using Pomelin.Avatar.Loader;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Shell;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Repository;

/// <summary>A record of the service's avatar list as a new library record, with its files fetched.</summary>
internal static class MyAvatarFromService
{
    /// <summary>
    /// A service avatar as a new record, its files fetched into the data folder. Built-in and hosting-service
    /// records name no file of their own: only the built-in resources and the "VRoidHub" marker are taken from
    /// them. None, with a warning, when the record names anything else or a file name the path gate refuses.
    /// </summary>
    public static async Task<MyAvatar?> ToMyAvatar(UserAvatar userAvatar)
    {
        var metaData = userAvatar.MetaData!;
        string? filePath;
        string? iconPath;
        try
        {
            switch (userAvatar.LoaderType)
            {
                case LoaderFactory.Type.BuiltIn:
                    if (!DefaultOfficialAvatars.source.Any(o => o.FilePath == userAvatar.AvatarUrl)
                        || !DefaultOfficialAvatars.source.Any(o => o.IconPath == userAvatar.Icon))
                    {
                        Log.Warning($"The service listed a built-in avatar with paths that are not built in; it is skipped: {userAvatar.AvatarUrl}, {userAvatar.Icon}");
                        return null;
                    }
                    filePath = userAvatar.AvatarUrl;
                    iconPath = userAvatar.Icon;
                    break;
                case LoaderFactory.Type.VRoidHub:
                    if (userAvatar.AvatarUrl != MyAvatarFactory.VROID_HUB_FILE_PATH)
                    {
                        Log.Warning($"The service listed a hosting-service avatar with a path other than \"{MyAvatarFactory.VROID_HUB_FILE_PATH}\"; it is skipped: {userAvatar.AvatarUrl}");
                        return null;
                    }
                    filePath = userAvatar.AvatarUrl;
                    iconPath = await DownloadIntoDataFolder(userAvatar.Icon, userAvatar.IconFileName);
                    break;
                default:
                    filePath = await DownloadIntoDataFolder(userAvatar.AvatarUrl, userAvatar.AvatarFileName);
                    iconPath = await DownloadIntoDataFolder(userAvatar.Icon, userAvatar.IconFileName);
                    break;
            }
        }
        catch (UnsafePathException e)
        {
            Log.Warning($"The service listed an avatar whose file name is refused; it is skipped: {e.Message}");
            return null;
        }
        return new MyAvatar
        {
            Id = userAvatar.Id,
            AvatarId = userAvatar.AvatarId,
            Name = metaData.Name,
            CanRename = metaData.CanRename,
            Creator = metaData.Creator,
            FileSize = metaData.FileSize,
            BasicColor = metaData.BasicColor,
            CharacterModelId = metaData.CharacterModelId,
            Shader = metaData.Shader,
            NotSupportedMotions = metaData.NotSupportedMotions,
            FilePath = filePath,
            IconPath = iconPath,
            UpdatedAt = MyAvatarRepository.LocalTimeOf(userAvatar.UpdatedAt),
            IsSavedToServer = true,
            IsFileSizeLimited = false,
            IsPaidAvatar = userAvatar.LoaderType == LoaderFactory.Type.PaidAvatar,
        };
    }

    private static async Task<string> DownloadIntoDataFolder(string? url, string fileName)
    {
        if (string.IsNullOrEmpty(url))
        {
            throw new InvalidDataException("The service listed an avatar without the address of one of its files.");
        }
        var path = await DownloadHelper.DownloadFileIfNotExists(url, fileName);
        return path.WithoutPersistentDataPath();
    }
}
