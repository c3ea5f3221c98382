using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Repository;

/// <summary>Every locomotion set met in this run, one shared instance per id; the list only grows.</summary>
public class LocomotionSetRepository : Singleton<LocomotionSetRepository>
{
    private readonly Dictionary<string, Task> m_Pending = new(StringComparer.Ordinal);

    public List<LocomotionSet> LoadedLocomotionSets { get; } = new();

    public LocomotionSet? Find(string? id) =>
        LoadedLocomotionSets.FirstOrDefault(s => string.Equals(s.Id, id, StringComparison.Ordinal));

    /// <summary>Makes the set of a wire record, with its clips loaded, unless one with its id is held or under way.</summary>
    public Task ConvertAndAddIfNotIncluded(LocomotionSetModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var id = model.Id ?? "";
        if (Find(id) is not null)
        {
            return Task.CompletedTask;
        }
        if (m_Pending.TryGetValue(id, out var pending))
        {
            return pending;
        }
        var task = Convert(id, model);
        if (!task.IsCompleted)
        {
            m_Pending[id] = task;
        }
        return task;
    }

    /// <summary>Registers a set read from storage, loading its own clips, unless one with its id is held.</summary>
    public async Task AddIfNotIncluded(LocomotionSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (Find(set.Id) is not null)
        {
            return;
        }
        set.MotionsAnimationClips ??= new List<MotionAnimationClip>();
        await Clips.AddIfNotIncluded(set.MotionsAnimationClips);
        if (Find(set.Id) is null)
        {
            LoadedLocomotionSets.Add(set);
        }
    }

    /// <summary>The distinct locomotion sets of the user's packages that bring one, in package order.</summary>
    public List<LocomotionSet> GetOwnedLocomotionSets()
    {
        var packages = MotionPackageRepository.Instance?.LoadedMotionPackages ?? new List<MotionPackage>();
        return packages.Where(p => p.HasBonus && p.LocomotionSet is not null).Select(p => p.LocomotionSet!).Distinct().ToList();
    }

    private static MotionAnimationClipRepository Clips =>
        MotionAnimationClipRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");

    private async Task Convert(string id, LocomotionSetModel model)
    {
        try
        {
            var set = new LocomotionSet(model);
            foreach (var motion in model.Motions ?? new List<Motion>())
            {
                await Clips.ConvertAndAddIfNotIncluded(motion);
                var clip = Clips.Find(motion.Id);
                if (clip is not null)
                {
                    set.MotionsAnimationClips.Add(clip);
                }
            }
            if (Find(id) is null)
            {
                LoadedLocomotionSets.Add(set);
            }
        }
        finally
        {
            m_Pending.Remove(id);
        }
    }
}
