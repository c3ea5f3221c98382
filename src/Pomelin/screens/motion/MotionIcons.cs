using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The pictures of the motion screens: a motion's icon (downloaded into the persistent-data folder when its address is
/// remote, else a picture of the app's content) and the content pictures of the controls. The Try forms give none for
/// a missing or unreadable picture, so the item keeps its default picture and the screen goes on.
/// </summary>
public static class MotionIcons
{
    /// <summary>The icon of a motion, read afresh; throws when the file is missing or is no picture.</summary>
    public static Texture2D Load(MotionAnimationClip motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        return MotionAnimationClip.IsUrl(motion.Icon)
            ? Texture2DExtension.Load(motion.IconFile.WithPersistentDataPath())
            : LoadContent(motion.IconFile);
    }

    /// <summary>A picture of the app's content by its resource path ("GUI/Buttons/button_jump"); throws when there is none.</summary>
    public static Texture2D LoadContent(string resourcePath) => UiSprites.LoadContentTexture(resourcePath);

    public static Texture2D? TryLoad(MotionAnimationClip motion) => Try(() => Load(motion), $"the motion {motion.MotionId}");

    /// <summary>A package's icon: the downloaded file for a remote address, else the content picture its address names.</summary>
    public static Texture2D? TryLoadPackageIcon(MotionPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return Try(() => MotionAnimationClip.IsUrl(package.Icon) ? LoadData(package.IconFile) : LoadContent(package.Icon),
            $"the icon of the motion package {package.Id}");
    }

    /// <summary>A package's downloaded thumbnail.</summary>
    public static Texture2D? TryLoadThumbnail(MotionPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return Try(() => LoadData(package.ThumbnailFile), $"the thumbnail of the motion package {package.Id}");
    }

    private static Texture2D LoadData(string file)
    {
        if (string.IsNullOrEmpty(file))
        {
            throw new ArgumentException("The picture was never downloaded.");
        }
        return Texture2DExtension.Load(SafePath.Resolve(AppFolders.PersistentDataPath, file));
    }

    private static Texture2D? Try(Func<Texture2D> load, string what)
    {
        try
        {
            return load();
        }
        catch (UnsafePathException e)
        {
            Log.Warning($"The picture of {what} is outside its folder: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The picture of {what} could not be read; the default picture stays: {e.Message}");
            return null;
        }
    }
}
