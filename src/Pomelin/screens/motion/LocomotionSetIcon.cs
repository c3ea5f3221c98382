using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Controls;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The picture of a locomotion set, for the play screen's chooser and the locomotion set screen: a downloaded icon
/// lives in the persistent-data folder, a built-in one is a content picture. None when it is missing or unreadable,
/// so the entry keeps its default picture.
/// </summary>
public static class LocomotionSetIcon
{
    public static Sprite? Load(LocomotionSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (string.IsNullOrEmpty(set.IconFile))
        {
            return null;
        }
        try
        {
            var texture = MotionAnimationClip.IsUrl(set.Icon)
                ? new Texture2D(2, 2).TryLoad(SafePath.Resolve(AppFolders.PersistentDataPath, set.IconFile))
                : UiSprites.LoadContentTexture(set.IconFile);
            return texture?.ToSprite();
        }
        catch (UnsafePathException e)
        {
            Log.Warning($"The icon of the locomotion set '{set.Id}' is outside its folder: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
        {
            Log.Warning($"The icon of the locomotion set '{set.Id}' could not be read: {e.Message}");
            return null;
        }
    }
}
