using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Entity;

/// <summary>Turns a motion of the web service into a loaded clip, with its icon on the device.</summary>
public static class MotionAnimationClipFactory
{
    public static async Task<MotionAnimationClip> Create(Motion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        var clip = new MotionAnimationClip(motion, await IconFileOf(motion));
        await clip.LoadAnimationClip();
        return clip;
    }

    private static async Task<string> IconFileOf(Motion motion)
    {
        if (!MotionAnimationClip.IsUrl(motion.Asset))
        {
            return motion.Icon ?? "";
        }
        if (motion.Category != (int)MotionCategory.Normal)
        {
            return "";
        }
        var fileName = MotionFileName.For(motion.Id, "-motion.png");
        if (fileName is null || string.IsNullOrEmpty(motion.Icon))
        {
            return "";
        }
        var path = await MotionDownloads.TryDownloadPicture(motion.Icon, fileName);
        // A failed download keeps the name: the picture is missing until a later run fetches it.
        return path?.WithoutPersistentDataPath() ?? "/" + fileName;
    }
}
