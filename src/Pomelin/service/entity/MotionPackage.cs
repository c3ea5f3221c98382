namespace Pomelin.Service.Entity;

/// <summary>A package of motions with its pictures and, when <see cref="HasBonus"/>, a locomotion set.</summary>
public class MotionPackage
{
    public string Id = "";

    /// <summary>Keys "en" and "ja".</summary>
    public Dictionary<string, string?> Names = new();

    /// <summary>An address; empty for the built-in packages.</summary>
    public string Thumbnail = "";

    /// <summary>The downloaded thumbnail's file name in the persistent-data folder; empty for the built-in packages.</summary>
    public string ThumbnailFile = "";

    /// <summary>An address, or a resource path for the built-in packages.</summary>
    public string Icon = "";

    /// <summary>The downloaded icon's file name in the persistent-data folder; empty for the built-in packages.</summary>
    public string IconFile = "";

    public int ConsumptionPoint;

    public bool HasBonus;

    /// <summary>The shared clip instances of the clip repository.</summary>
    public List<MotionAnimationClip> Motions = new();

    /// <summary>The shared instance of the locomotion-set repository; none without a bonus.</summary>
    public LocomotionSet? LocomotionSet;

    /// <summary>Local time.</summary>
    public DateTime CreatedAt;
}
