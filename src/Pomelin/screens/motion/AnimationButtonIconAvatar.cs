/*
 * Shows one motion on a small mannequin: its clip, its colours, its height and its props. Set is
 * the full path: it fits the override controller, paints the body, places the transform, swaps the
 * props and starts playback. Loading and playback are also callable alone, and both work on the
 * shared motionObjects list, whose records hold the spawned props. The animator must be assigned
 * before any of them runs, while a missing body only skips the painting. Destroying the component
 * destroys the props it still holds.
 */
using System.Numerics;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The small mannequin of an animation button: plays the button's motion with its props, painted in the colour of
/// the motion's kind, standing at the height its motion needs.
/// </summary>
public class AnimationButtonIconAvatar : Behaviour
{
    /// <summary>
    /// The override controller looks clips up by this name, so it must match the clip
    /// IconAvatarAsset puts in its state.
    /// </summary>
    public const string ANIMATION_CLIP_NAME = "fall";
    public const string ICON_AVATAR_OBJECT_LOADER = "IconAvatarObjectLoader";
    public const float DEFAULT_HEIGHT = -0.4f;

    /// <summary>Motions that sit or crouch stand their mannequin higher, so it stays in its button.</summary>
    public static readonly IReadOnlyDictionary<string, float> HeightByMotionId = new Dictionary<string, float>
    {
        ["7a552b7b-a93c-46e4-b16e-2e9182964214"] = -0.18f,
        ["a2af8433-3fb5-4993-9641-c1e6f93b853a"] = -0.18f,
        ["6ec2ff29-d899-4a86-86cc-8894bad5022f"] = -0.18f,
        ["ea72f011-0f1e-4ea3-be1d-36d4fe4828ae"] = -0.18f,
        ["2a546ac0-d232-49a8-94ec-3fe13bdf0c04"] = -0.18f,
        ["b6858f2d-9b1d-4352-b314-80a4a9f0f602"] = -0.18f,
        ["cc4b5410-a718-4ca6-a1ac-f0ec4d27bfd1"] = -0.25f,
        ["ed36317e-7c18-4344-9cfe-fc4616d15e1d"] = -0.25f,
    };

    private static readonly Quaternion s_FacingTheCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public Animator? animator;
    public SkinnedMeshRenderer? body;
    public Material? eye;
    [OptionalWiring("made over the animator's controller on the first fill")]
    public AnimatorOverrideController? overrideController;
    public List<MotionObject> motionObjects = new();

    /// <summary>
    /// A null or unlisted id gives -0.4. The value is in the parent's units: in a motion box cell
    /// scaled by 0.13, that is 0.052 below the button's centre.
    /// </summary>
    public static float HeightOf(string? motionId) =>
        motionId is not null && HeightByMotionId.TryGetValue(motionId, out var y) ? y : DEFAULT_HEIGHT;

    /// <summary>Fills the mannequin with a motion; the props of the previous motion are destroyed first.</summary>
    public void Set(AnimationClip? animationClip, string motionId, string kind, AssetBundle? assetBundle)
    {
        var mannequin = Wired(animator, nameof(animator));
        // Made once and kept: after the first fill the animator runs the override itself, so
        // wrapping its controller again would stack one override on another.
        overrideController ??= new AnimatorOverrideController(
            mannequin.RuntimeController ?? throw new InvalidOperationException("The mannequin's animator has no controller."));
        // Slot 0 is the eye and slot 1 the body colour; a body with any other slot count keeps its
        // materials.
        if (this.IsWired(body) && body.SharedMaterials.Length == 2)
        {
            // A missing colour material leaves the slot as it was rather than blank.
            var slots = body.SharedMaterials;
            body.SharedMaterials = [eye ?? slots[0], MotionHelper.GetIconAvatarColor(kind) ?? slots[1]];
        }
        Transform.LocalPosition = new Vector3(0, HeightOf(motionId), 1);
        Transform.LocalRotation = s_FacingTheCamera;

        // Must precede loading, which replaces the list and with it the references needed to
        // destroy the old props. With no bundle the mannequin ends up without props.
        ReleaseMotionObjects();
        if (assetBundle is not null)
        {
            LoadMotionObjects(assetBundle, kind);
        }
        // Comes last because it also starts the animators of the props loaded just above.
        ResetAnimation(animationClip);
    }

    /// <summary>Places the bundle's props on the mannequin, each painted in the dark colour of the kind.</summary>
    public void LoadMotionObjects(AssetBundle assetBundle, string kind)
    {
        ArgumentNullException.ThrowIfNull(assetBundle);
        var mannequin = Wired(animator, nameof(animator));
        // Replaces the list without destroying what the old records hold, so release those props
        // first, as Set does.
        motionObjects = ReadMotionObjects(assetBundle);
        var loader = LoaderFactory.Create(ICON_AVATAR_OBJECT_LOADER);
        var dark = MotionHelper.GetIconMotionObjectColor(kind);
        foreach (var record in motionObjects)
        {
            // The bone number is checked only for props that claim a bone. A skipped record stays
            // in the list, and later passes ignore it unless it has a live object.
            if (record.hasBonePosition && !Enum.IsDefined((HumanoidBone)record.BonePositionInt))
            {
                Log.Warning($"The prop '{record.PrefabName}' names the bone {record.BonePositionInt}, which is no humanoid bone; it is skipped.");
                continue;
            }
            record.Loaded = loader.Load(record, assetBundle, mannequin, null);
            // Without a colour material for the kind, the prop keeps its own materials.
            if (dark is not null)
            {
                MotionHelper.SetMaterialOnRenderers(record.Loaded, dark);
            }
        }
    }

    /// <summary>Plays the clip from its start in the "fall" slot, and the animated props' own motion with it.</summary>
    public void ResetAnimation(AnimationClip? animationClip)
    {
        var mannequin = Wired(animator, nameof(animator));
        if (overrideController is not null)
        {
            overrideController[ANIMATION_CLIP_NAME] = animationClip;
            mannequin.RuntimeController = overrideController;
        }
        // Layer 0 at time 0, so the new clip begins at its first frame.
        mannequin.Play(IconAvatarAsset.ButtonAnimationState, 0, 0f);
        foreach (var record in motionObjects.Where(r => r.HasAnimator && r.Loaded.IsAlive()))
        {
            record.Loaded!.GetComponentInChildren<Animator>()?.Play(MotionObjectSetter.ObjectMotionState, 0);
        }
    }

    protected override void OnDestroy() => ReleaseMotionObjects();

    private void ReleaseMotionObjects()
    {
        foreach (var record in motionObjects)
        {
            if (record.Loaded.IsAlive())
            {
                Destroy(record.Loaded!);
            }
            // Cleared so that a record still referenced elsewhere does not point to a destroyed
            // prop.
            record.Loaded = null;
        }
        motionObjects = new List<MotionObject>();
    }

    private static List<MotionObject> ReadMotionObjects(AssetBundle assetBundle)
    {
        // Outside the try, so a failure to fetch the text reaches the caller; only parsing
        // failures become an empty list.
        var json = MotionHelper.LoadJsonOfMotionObjects(assetBundle);
        if (string.IsNullOrEmpty(json))
        {
            return new List<MotionObject>();
        }
        try
        {
            var records = JsonProfile.StoredDocument.Deserialize<List<MotionObject>>(json) ?? new List<MotionObject>();
            // A list such as [null, {...}] is valid JSON; dropping the null entries lets the loops
            // use each record unchecked.
            records.RemoveAll(r => r is null);
            return records;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException)
        {
            Log.Error($"The prop list of the bundle '{assetBundle.Name}' cannot be read; the motion goes on without props. {e.Message}");
            return new List<MotionObject>();
        }
    }

    /// <summary>
    /// Turns a missing required component into an exception naming the field, instead of a later
    /// null failure.
    /// </summary>
    private T Wired<T>(T? field, string name) where T : Component =>
        this.IsWired(field, name) ? field! : throw new InvalidOperationException($"The mannequin's {name} is not set.");
}
