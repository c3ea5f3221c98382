using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;

namespace Pomelin.Avatar.Locomotion;

/// <summary>
/// The board the avatar rides, resource "Vehicles/Skateboard": the content model "Vehicles/Skateboard.glb" with an
/// animator on its "model_item_skateboard" that plays the board's tricks and jumps. Both board sizes use this one
/// model; the mount places it for the petit avatar. Built on first use, so start-up reads no file.
/// </summary>
public static class SkateboardAsset
{
    public const string ModelFile = "Vehicles/Skateboard.glb";
    public const string ClipFolder = "Vehicles/Animations";

    /// <summary>The board's rest state; every trick and jump returns to it when its clip has played.</summary>
    public const string RestState = "Idle";

    /// <summary>The board's states, each with the clip it plays (the jumps are named as the avatar's jump states).</summary>
    public static readonly IReadOnlyList<(string State, string Clip)> States = new[]
    {
        ("Item_Skateboard_move1", "Item_Skateboard_move1"),
        ("Item_Skateboard_stop&restart", "Item_Skateboard_stop&restart"),
        ("SkateboardJumpPre1", "Item_SkateboardJumpPre1"),
        ("SkateboardJumpPre2", "Item_SkateboardJumpPre2"),
        ("SkateboardJump1", "Item_SkateboardJump1"),
        ("SkateboardJump2", "Item_SkateboardJump2"),
    };

    public static void Register() => ResourceStore.RegisterPrefab(ExtendedMoveBehaviour.SkateboardResource, Build);

    /// <summary>A new board from the content folder; a missing or broken model file is an error naming it.</summary>
    public static GameObject Build()
    {
        var file = SafePath.Resolve(ResourceStore.ContentRoot, ModelFile);
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"The board model \"{ModelFile}\" is not in the content folder.", file);
        }
        var root = ModelBuilder.Build(ModelFileReader.Read(file), "Skateboard").Root;
        var model = FindDescendant(root.Transform, ExtendedMoveBehaviour.BoardModelName);
        if (model is null)
        {
            EngineObject.Destroy(root);
            throw new InvalidDataException($"The board model \"{ModelFile}\" has no \"{ExtendedMoveBehaviour.BoardModelName}\".");
        }
        var animator = model.GameObject.GetComponent<Animator>() ?? model.GameObject.AddComponent<Animator>();
        animator.RuntimeController = BuildController();
        return root;
    }

    /// <summary>The board's controller; a clip missing from the content folder is an empty placeholder of its name.</summary>
    public static AnimatorController BuildController()
    {
        var controller = new AnimatorController("Skateboard");
        // Fed with the avatar's speed while mounted; no board state reads it yet.
        controller.AddParameter("Speed", AnimatorParameterType.Float);
        var layer = controller.AddLayer("Base");
        var rest = layer.AddState(RestState);
        foreach (var (state, clip) in States)
        {
            var played = ResourceStore.Load<AnimationClip>(ClipFolder + "/" + clip) ?? new AnimationClip(clip, 1f, false);
            layer.AddState(state, played).AddTransition(rest, duration: 0.1f, hasExitTime: true, exitTime: 1f);
        }
        return controller;
    }

    private static Transform? FindDescendant(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
            if (FindDescendant(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
