using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Previews of motions on the avatar in the avatar room, for the motion screens. The motion player pauses or resumes
/// when it is asked for the name it is playing, so previews alternate between two names, each with its own clip slot:
/// every preview, also of the same motion twice, starts from the beginning.
/// </summary>
public sealed class MotionPreview
{
    public static readonly (string MotionName, string ClipSlot) Even = ("MotionSetting0", "fall");
    public static readonly (string MotionName, string ClipSlot) Odd = ("MotionSetting1", "jump_start");

    /// <summary>How many previews were started; it lives as long as the screen.</summary>
    public int Count { get; private set; }

    /// <summary>The live avatar's motion player, or none while no avatar stands in the scenes.</summary>
    public static MotionBehaviour? Player => EngineObject.FindFirstObjectByType<AvatarAdjuster>()?.GetComponent<MotionBehaviour>();

    /// <summary>Plays the motion on the live avatar; none there, nothing plays.</summary>
    public void Play(MotionAnimationClip motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (Player is not { } player)
        {
            return;
        }
        var (motionName, clipSlot) = Count % 2 == 0 ? Even : Odd;
        Count++;
        player.ChangeAnimationClipAsync(clipSlot, motion.AnimationClip).Forget("motion preview clip");
        player.Motion(new MotionCommand(motionName, motion, hasExit: false, motion.AssetBundle));
    }

    public static void Stop() => Player?.StopMotion();

    /// <summary>The motion of that id among every motion the app knows, or none.</summary>
    public static MotionAnimationClip? Find(string motionId) => MotionAnimationClipRepository.Instance?.Find(motionId);

    /// <summary>
    /// Wires the live avatar into the scene's scope, paints the room in the current avatar's colour and stands the
    /// avatar in the room; nothing when no avatar stands in the scenes.
    /// </summary>
    public static async Task PlaceAvatarInTheRoom(AvatarSettingSceneConfiguration? scope, AvatarRoom? room)
    {
        var configuration = scope ?? throw new InvalidOperationException("The screen has not received the scene's scope.");
        if (EngineObject.FindFirstObjectByType<AvatarAdjuster>() is not { } adjuster)
        {
            return;
        }
        configuration.ConfigureOnAvatarSettingScene();
        if (room.IsAlive() && MyAvatarRepository.Instance?.CurrentMyAvatar?.BasicColor is { } color)
        {
            room!.Switch(color);
        }
        await adjuster.StandInTheRoom();
    }
}
