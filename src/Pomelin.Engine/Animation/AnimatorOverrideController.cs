namespace Pomelin.Engine.Animation;

/// <summary>
/// Plays a controller with some of its clips replaced, each addressed by the name of the controller's own clip.
/// Changing a replacement takes effect at once on every animator that plays this override, without resetting it.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> m_Overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(RuntimeAnimatorController baseController)
    {
        ArgumentNullException.ThrowIfNull(baseController);
        BaseController = baseController;
    }

    public RuntimeAnimatorController BaseController { get; }

    public override string Name => BaseController.Name;

    public override AnimatorController Controller => BaseController.Controller;

    /// <summary>The replacement for the controller's clip of this name, or none; setting none removes it.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => m_Overrides.GetValueOrDefault(originalClipName);
        set
        {
            ArgumentNullException.ThrowIfNull(originalClipName);
            if (!Controller.Clips.Any(c => c.Name == originalClipName))
            {
                throw new ArgumentException($"controller '{Controller.Name}' has no clip named '{originalClipName}'", nameof(originalClipName));
            }
            if (value is null)
            {
                m_Overrides.Remove(originalClipName);
            }
            else
            {
                m_Overrides[originalClipName] = value;
            }
        }
    }

    public override AnimationClip ResolveClip(AnimationClip original) =>
        m_Overrides.TryGetValue(original.Name, out var replacement) ? replacement : BaseController.ResolveClip(original);
}
