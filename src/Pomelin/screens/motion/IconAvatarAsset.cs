using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The mannequin of the animation buttons: the content model "Models/Mannequin.glb" (body mesh with the eye and body
/// slots) with a humanoid animator whose controller has the one state "ButtonAnimation", playing the clip slot "fall"
/// over and over. Each mannequin is built from the model rather than copied, so its humanoid bones are its own; the
/// file is read once.
/// </summary>
public static class IconAvatarAsset
{
    public const string ModelFile = "Models/Mannequin.glb";
    public const string ButtonAnimationState = "ButtonAnimation";
    public const string BodyName = "Body";

    private static readonly Dictionary<string, ModelDescription> s_Models = new();

    static IconAvatarAsset()
    {
        StaticState.Register(s_Models.Clear);
    }

    /// <summary>A new mannequin from the content folder; a missing or broken model file is an error naming it.</summary>
    public static GameObject Build()
    {
        var context = ModelBuilder.Build(Model(), "IconAvatar");
        var root = context.Root;
        var body = root.Transform.FindDescendant(BodyName)?.GetComponent<SkinnedMeshRenderer>();
        if (body is null || body.SharedMaterials.Length != 2)
        {
            EngineObject.Destroy(root);
            throw new InvalidDataException($"The mannequin model \"{ModelFile}\" has no body with an eye and a body slot.");
        }
        var animator = AvatarModelImport.AddHumanoidAnimator(context);
        animator.RuntimeController = BuildController();
        var iconAvatar = root.AddComponent<AnimationButtonIconAvatar>();
        iconAvatar.animator = animator;
        iconAvatar.body = body;
        iconAvatar.eye = body.SharedMaterials[0];
        return root;
    }

    private static ModelDescription Model()
    {
        var file = SafePath.Resolve(ResourceStore.ContentRoot, ModelFile);
        if (s_Models.TryGetValue(file, out var model))
        {
            return model;
        }
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"The mannequin model \"{ModelFile}\" is not in the content folder.", file);
        }
        model = ModelFileReader.Read(file);
        s_Models[file] = model;
        return model;
    }

    /// <summary>The mannequin's controller: "ButtonAnimation" plays the "fall" slot and starts it again when it ends.</summary>
    public static AnimatorController BuildController()
    {
        var controller = new AnimatorController("IconAvatar");
        var layer = controller.AddLayer("Base");
        var state = layer.AddState(ButtonAnimationState, new AnimationClip(AnimationButtonIconAvatar.ANIMATION_CLIP_NAME, 1f, isLooping: true));
        // One-shot motions are shown again and again; a looping clip never reaches its exit time.
        state.AddTransition(state, duration: 0f, hasExitTime: true, exitTime: 1f);
        return controller;
    }
}
