using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;

namespace Pomelin.Engine.AR;

/// <summary>
/// Adding one image to a reference-image library: pending until the next frame, when the image is checked and
/// learnt; then success (it is in the library) or failure with a reason. A library that cannot change refuses at once.
/// </summary>
public sealed class AddReferenceImageJob
{
    /// <summary>Images smaller than this many pixels on a side cannot be tracked.</summary>
    public const int MinImageSide = 16;

    /// <summary>Printed widths above this many metres are refused.</summary>
    public const float MaxWidthMeters = 10f;

    private AddReferenceImageJob(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public AddReferenceImageJobStatus Status { get; private set; } = AddReferenceImageJobStatus.Pending;

    public bool IsDone => Status != AddReferenceImageJobStatus.Pending;

    /// <summary>Why the image was not added; none unless the job failed.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>The image as added; none unless the job succeeded.</summary>
    public ReferenceImage? Image { get; private set; }

    /// <summary>Completes with the final status.</summary>
    public Task<AddReferenceImageJobStatus> Completion { get; private set; } = null!;

    internal static AddReferenceImageJob Refused(string name, string reason)
    {
        var job = new AddReferenceImageJob(name);
        job.Fail(reason);
        job.Completion = Task.FromResult(job.Status);
        return job;
    }

    internal static AddReferenceImageJob Start(Texture2D texture, string name, float widthInMeters, Action<ReferenceImage> add)
    {
        var job = new AddReferenceImageJob(name);
        // The caller may change or drop the texture once this returns.
        var copy = new Texture2D(texture.Width, texture.Height);
        copy.SetPixels32(texture.Pixels);
        job.Completion = job.RunAsync(copy, widthInMeters, add);
        return job;
    }

    private async Task<AddReferenceImageJobStatus> RunAsync(Texture2D image, float widthInMeters, Action<ReferenceImage> add)
    {
        try
        {
            await Frames.Next();
        }
        catch (OperationCanceledException)
        {
            Fail("the engine stopped before the image was added");
            return Status;
        }
        var problem = Check(image, widthInMeters);
        var fingerprint = ImageFingerprint.Of(image);
        if (problem is null && !fingerprint.HasDetail)
        {
            problem = "the image is too plain to be tracked";
        }
        if (problem is not null)
        {
            Fail(problem);
            return Status;
        }
        Image = new ReferenceImage(Name, new(widthInMeters, widthInMeters * image.Height / image.Width), fingerprint);
        add(Image);
        Status = AddReferenceImageJobStatus.Success;
        return Status;
    }

    private string? Check(Texture2D image, float widthInMeters)
    {
        if (string.IsNullOrWhiteSpace(Name))
        {
            return "the image needs a name";
        }
        if (!float.IsFinite(widthInMeters) || widthInMeters <= 0 || widthInMeters > MaxWidthMeters)
        {
            return $"the printed width {widthInMeters} m is not above 0 and at most {MaxWidthMeters} m";
        }
        if (image.Width < MinImageSide || image.Height < MinImageSide)
        {
            return $"the image is {image.Width}x{image.Height}; at least {MinImageSide} pixels a side are needed";
        }
        return null;
    }

    private void Fail(string reason)
    {
        FailureReason = reason;
        Status = AddReferenceImageJobStatus.Failure;
        Log.Warning($"reference image \"{Name}\" was not added: {reason}");
    }
}
