using Pomelin.Service.Entity;

namespace Pomelin.WebApp.Seam;

/// <summary>
/// Stands in for the loader factory until it exists, with the same choice: a catalogue avatar, then the file's
/// extension, then an official avatar, then a VRoid Hub avatar.
/// </summary>
public sealed class FilePathLoaderTypes : IAvatarLoaderTypes
{
    private static readonly string[] s_ModelFileExtensions = { "fbx", "gltf", "glb", "zip" };

    public int GetLoaderType(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        if (avatar.IsPaidAvatar)
        {
            return LoaderTypeNumbers.PaidAvatar;
        }
        var extension = Extension(avatar.FilePath);
        if (extension == "vrm")
        {
            return LoaderTypeNumbers.Vrm;
        }
        if (extension is not null && s_ModelFileExtensions.Contains(extension))
        {
            return LoaderTypeNumbers.ModelFile;
        }
        if (avatar.IsDefaultOfficialAvatar)
        {
            return LoaderTypeNumbers.BuiltIn;
        }
        if (avatar.IsVRoidHubAvatar)
        {
            return LoaderTypeNumbers.VRoidHub;
        }
        throw new ApplicationException("アバターをロードするための loader が選択できませんでした。");
    }

    private static string? Extension(string? path)
    {
        var dot = path?.LastIndexOf('.') ?? -1;
        return dot < 0 ? null : path![(dot + 1)..].ToLowerInvariant();
    }
}
