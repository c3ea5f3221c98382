using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Repository;

/// <summary>Every motion met in this run, one loaded, shared clip per motion id; the list only grows.</summary>
public class MotionAnimationClipRepository : Singleton<MotionAnimationClipRepository>
{
    // Conversions under way by motion id, so two overlapping conversions of one motion share one load.
    private readonly Dictionary<string, Task> m_Pending = new(StringComparer.Ordinal);

    public List<MotionAnimationClip> LoadedMotionAnimationClips { get; } = new();

    /// <summary>The held clip of a motion id, or none.</summary>
    public MotionAnimationClip? Find(string? motionId) =>
        LoadedMotionAnimationClips.FirstOrDefault(c => string.Equals(c.MotionId, motionId, StringComparison.Ordinal));

    /// <summary>Makes and loads the clip of a motion unless one with its id is held or under way.</summary>
    public Task ConvertAndAddIfNotIncluded(Motion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        var id = motion.Id ?? "";
        if (Find(id) is not null)
        {
            return Task.CompletedTask;
        }
        if (m_Pending.TryGetValue(id, out var pending))
        {
            return pending;
        }
        var task = Convert(id, motion);
        if (!task.IsCompleted)
        {
            m_Pending[id] = task;
        }
        return task;
    }

    /// <summary>All motions at once: resource clips are appended in list order, downloaded ones as they arrive.</summary>
    public Task ConvertAndAddIfNotIncluded(List<Motion> motions)
    {
        ArgumentNullException.ThrowIfNull(motions);
        return Task.WhenAll(motions.Select(ConvertAndAddIfNotIncluded).ToList());
    }

    /// <summary>Loads and appends the given clips (read from storage) whose ids are not held; a repeated id is taken once.</summary>
    public async Task AddIfNotIncluded(List<MotionAnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        foreach (var clip in clips)
        {
            if (clip is null || Find(clip.MotionId) is not null)
            {
                continue;
            }
            if (m_Pending.TryGetValue(clip.MotionId, out var pending))
            {
                await pending;
                continue;
            }
            await clip.LoadAnimationClip();
            if (Find(clip.MotionId) is null)
            {
                LoadedMotionAnimationClips.Add(clip);
            }
        }
    }

    private async Task Convert(string id, Motion motion)
    {
        try
        {
            var clip = await MotionAnimationClipFactory.Create(motion);
            if (Find(id) is null)
            {
                LoadedMotionAnimationClips.Add(clip);
            }
        }
        finally
        {
            m_Pending.Remove(id);
        }
    }
}
