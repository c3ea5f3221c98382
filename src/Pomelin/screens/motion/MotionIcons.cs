using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The pictures of the motion screens: a motion's icon (downloaded into the persistent-data folder when its address is
/// remote, else a picture of the app's content) and the content pictures of the controls.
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
}
