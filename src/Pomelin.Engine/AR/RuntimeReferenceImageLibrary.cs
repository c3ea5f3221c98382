using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// The images tracking looks for. Made by <see cref="ARTrackedImageManager.CreateRuntimeLibrary"/>; on devices whose
/// library can change at run time, images are added by jobs, otherwise every add fails.
/// </summary>
public sealed class RuntimeReferenceImageLibrary
{
    private readonly List<ReferenceImage> m_Images = new();

    internal RuntimeReferenceImageLibrary(bool supportsMutation)
    {
        SupportsMutation = supportsMutation;
    }

    /// <summary>Whether images can be added at run time.</summary>
    public bool SupportsMutation { get; }

    public int Count => m_Images.Count;

    public ReferenceImage this[int index] => m_Images[index];

    public IReadOnlyList<ReferenceImage> Images => m_Images;

    /// <summary>Starts adding a picture under a name with its printed width; see the job for the outcome.</summary>
    public AddReferenceImageJob ScheduleAddImageJob(Texture2D texture, string name, float widthInMeters)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!SupportsMutation)
        {
            return AddReferenceImageJob.Refused(name, "this device's image library cannot change at run time");
        }
        return AddReferenceImageJob.Start(texture, name, widthInMeters, m_Images.Add);
    }

    internal bool Contains(ReferenceImage image) => m_Images.Contains(image);
}
