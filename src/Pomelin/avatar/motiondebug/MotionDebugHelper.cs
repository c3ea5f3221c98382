using System.Numerics;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Controller;
using Pomelin.Service.Factory;

namespace Pomelin.Avatar.MotionDebug;

/// <summary>
/// Development check of motions: when the scene starts it stands the four official avatars side by side and plays
/// one catalogue motion on all of them.
/// </summary>
public sealed class MotionDebugHelper : Behaviour
{
    public const string MotionPackageId = "cc159143-f648-4762-9f5c-98ba4e92a341";
    public const string MotionClipName = "Guitar";

    private const string VesniaPath = "Avatars/Vesnia/Vesnia";
    private const float Spacing = 0.2f;
    private const float FirstX = -0.3f;

    /// <summary>The motion commands given so far; its parity picks the name and clip slot of the next one.</summary>
    public int motionSettingCount;

    protected override void Start() => Run().Forget("motion debug");

    private async Task Run()
    {
        var avatars = await LoadAvatars();
        if (avatars is not null)
        {
            await PlayMotion(avatars);
        }
    }

    private async Task<List<GameObject>?> LoadAvatars()
    {
        var loader = GetComponent<BuiltInAvatarLoaderForMotionDebug>();
        if (loader is null)
        {
            Log.Error("The motion debug object has no BuiltInAvatarLoaderForMotionDebug.");
            return null;
        }
        var avatars = new List<GameObject>();
        var records = DefaultOfficialAvatars.DeepCopy();
        for (var i = 0; i < records.Count; i++)
        {
            var root = await loader.LoadFromFile(records[i]);
            if (root is null)
            {
                Log.Error($"The official avatar \"{records[i].FilePath}\" did not load; the motion check stops.");
                return null;
            }
            root.Transform.Position = new Vector3(i * Spacing + FirstX, 0, 0);
            if ((records[i].FilePath ?? "").StartsWith(VesniaPath, StringComparison.Ordinal))
            {
                root.Transform.Rotation = Quaternion.Identity;
            }
            avatars.Add(root);
        }
        return avatars;
    }

    private async Task PlayMotion(IReadOnlyList<GameObject> avatars)
    {
        var packages = await new MotionPackageController().GetMotionPackagesInStore();
        var package = packages.FirstOrDefault(p => p.Id == MotionPackageId);
        if (package is null)
        {
            Log.Error($"The motion package {MotionPackageId} is not in the catalogue.");
            return;
        }
        var motion = package.Motions.FirstOrDefault(m => m.AnimationClipName == MotionClipName);
        if (motion?.AnimationClip is null)
        {
            Log.Error($"The motion package {MotionPackageId} has no loaded motion \"{MotionClipName}\".");
            return;
        }

        // Alternating names and clip slots keep the player from taking a new command for a pause of the last one.
        var even = motionSettingCount % 2 == 0;
        var command = new MotionCommand(even ? "MotionSetting0" : "MotionSetting1", motion, hasExit: false, motion.AssetBundle);
        var clipSlot = even ? "fall" : "jump_start";
        motionSettingCount++;
        foreach (var avatar in avatars)
        {
            if (avatar.GetComponent<MotionBehaviour>() is not { } player)
            {
                continue;
            }
            player.ChangeAnimationClipAsync(clipSlot, motion.AnimationClip).Forget("motion debug clip");
            player.Motion(command);
        }
    }
}
