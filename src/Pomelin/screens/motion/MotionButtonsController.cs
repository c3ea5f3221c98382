using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using MotionButtonSetting = Pomelin.Service.Entity.MotionButton;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Binds the play screen's motion buttons to the motions stored for them and opens the motion circle on a long press.
/// The avatar's components are injected anew after each placement.
/// </summary>
public class MotionButtonsController : Behaviour
{
    public List<MotionButton> motionButtons = new();
    public MotionCircle? motionCircle;

    [Inject] public AvatarOperationManager? avatarOperationManager;
    [Inject] public MotionBehaviour? motionBehaviour;
    [Inject] public AvatarAdjuster? avatarAdjuster;
    [Inject] public MotionSettingRepository? motionSettingRepository;
    [Inject] public MotionAnimationClipRepository? motionAnimationClipRepository;

    /// <summary>
    /// Binds every button to its stored motion; a button whose stored motion is not loaded (or has no entry) gets
    /// its default motion, and the stored setting is left as it is. Throws at the first button whose motion, default
    /// included, is not loaded; the buttons before it keep their new binding.
    /// </summary>
    public void ResetMotionButtons()
    {
        var (apm, mb) = AvatarComponents();
        var adjuster = avatarAdjuster;
        Action? hideSelection = adjuster.IsAlive() ? adjuster!.DisableAvatarSelectIndicator : null;
        foreach (var button in motionButtons)
        {
            var clip = StoredOrDefaultMotion(button.Number);
            button.SetUp(clip, apm, mb, OnMotionButtonLongClick, hideSelection);
        }
    }

    /// <summary>Binds one button to a motion for a while (an AR spot's jump) without storing anything.</summary>
    public async Task ResetMotionButton(int buttonNumber, string motionId)
    {
        if (buttonNumber < 0 || buttonNumber >= motionButtons.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buttonNumber), buttonNumber,
                $"There are {motionButtons.Count} motion buttons; {buttonNumber} is not one of them.");
        }
        // The avatar's wiring brings the repositories too, so it is checked first.
        var (apm, mb) = AvatarComponents();
        var clip = FindNormalMotion(motionId)
            ?? throw new KeyNotFoundException($"No loaded motion has the id {motionId}.");
        await motionButtons[buttonNumber].ResetMotionCommand(clip, apm, mb);
    }

    public void OnMotionButtonLongClick(MotionButton motionButton)
    {
        ArgumentNullException.ThrowIfNull(motionButton);
        if (avatarOperationManager is not { } apm || motionBehaviour is not { } mb || !this.IsWired(motionCircle))
        {
            return;
        }
        if (apm.CanCircleUi)
        {
            motionCircle.Open(motionButton, apm, mb);
        }
    }

    /// <summary>Builds the two motion buttons and the motion circle under the play screen's object.</summary>
    public static MotionButtonsController Build(GameObject parent) => MotionButtonsLayout.Build(parent);

    private (AvatarOperationManager, MotionBehaviour) AvatarComponents()
    {
        if (avatarOperationManager is null || motionBehaviour is null)
        {
            throw new InvalidOperationException("The motion buttons have no avatar to play on: no avatar was wired in yet.");
        }
        return (avatarOperationManager, motionBehaviour);
    }

    private MotionAnimationClip StoredOrDefaultMotion(int buttonNumber)
    {
        var stored = Entry(motionSettingRepository?.MotionSetting, buttonNumber);
        if (stored is not null && FindNormalMotion(stored.MotionId) is { } clip)
        {
            return clip;
        }
        var fallback = Entry(MotionSettingRepository.CreateDefault(), buttonNumber)
            ?? throw new KeyNotFoundException($"Motion button {buttonNumber} has no stored motion and no default one.");
        Log.Warning(stored is null
            ? $"Motion button {buttonNumber} has no stored motion; it plays its default {fallback.MotionId}."
            : $"The motion {stored.MotionId} of motion button {buttonNumber} is not loaded; it plays its default {fallback.MotionId}.");
        return FindNormalMotion(fallback.MotionId)
            ?? throw new KeyNotFoundException($"The default motion {fallback.MotionId} of motion button {buttonNumber} is not loaded.");
    }

    private static MotionButtonSetting? Entry(MotionSetting? setting, int buttonNumber) =>
        setting?.MotionButtons.FirstOrDefault(b => b.ButtonNumber == buttonNumber);

    private MotionAnimationClip? FindNormalMotion(string motionId) =>
        motionAnimationClipRepository?.LoadedMotionAnimationClips
            .FirstOrDefault(c => c.Category == MotionCategory.Normal && c.MotionId == motionId);
}
