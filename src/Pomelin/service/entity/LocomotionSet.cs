using Pomelin.Engine.Tasks;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Entity;

/// <summary>The clips an avatar walks, runs and jumps with. Two sets are the same set when their ids are.</summary>
public class LocomotionSet
{
    public string Id = "";

    public LocomotionType Type;

    /// <summary>Keys "en" and "ja".</summary>
    public Dictionary<string, string?> Names = new();

    /// <summary>The downloaded icon's file name when <see cref="Icon"/> is an address, else <see cref="Icon"/>.</summary>
    public string IconFile = "";

    /// <summary>A resource path or an address.</summary>
    public string Icon = "";

    public List<MotionAnimationClip> MotionsAnimationClips = new();

    public LocomotionSet()
    {
    }

    /// <summary>Starts the icon download without waiting for it: the set is usable at once.</summary>
    public LocomotionSet(LocomotionSetModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Id = model.Id ?? "";
        Type = (LocomotionType)model.Type;
        Names = (model.Name ?? new Name()).ToDictionary();
        Icon = model.Icon ?? "";
        DownloadFile().Forget("locomotion set icon");
    }

    /// <summary>The name in the user's language.</summary>
    public string? Name => Names.TryGetValue(UserEnvironment.LanguageCode, out var name) ? name : null;

    public override bool Equals(object? obj) => obj is LocomotionSet other && string.Equals(Id, other.Id, StringComparison.Ordinal);

    public override int GetHashCode() => Id?.GetHashCode(StringComparison.Ordinal) ?? 0;

    private async Task DownloadFile()
    {
        if (!MotionAnimationClip.IsUrl(Icon))
        {
            IconFile = Icon;
            return;
        }
        var fileName = MotionFileName.For(Id, "-locomotion_set.png");
        if (fileName is null)
        {
            return;
        }
        // Named before the file exists: a failed download leaves the name, and a later run fetches the picture.
        IconFile = fileName;
        await MotionDownloads.TryDownloadPicture(Icon, fileName);
    }
}
