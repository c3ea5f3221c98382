using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;

namespace Pomelin.Avatar.Locomotion;

/// <summary>
/// The board the avatar rides, resource "Vehicles/Skateboard": the content model "Vehicles/Skateboard.glb" with an
/// animator on its "model_item_skateboard" that plays the board's tricks and jumps. Both board sizes use this one
/// model; the mount places it for the petit avatar. A box collider up to the deck carries the avatar. Built on first
/// use, so start-up reads no file.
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

    /// <summary>
    /// Model units per metre of the rider the board is modelled for: the mount scales the board by 0.07 times the
    /// avatar's magnification, and the rig makes the avatar 0.2 m tall at magnification 1, so the model is a real
    /// board under a rider 1.6 m tall.
    /// </summary>
    public const float UnitsPerRiderMetre = 0.2f / 1.6f / 0.07f;

    /// <summary>The deck's top above the wheels' bottom in the model's units: 0.1 m of the rider's.</summary>
    public const float DeckHeight = 0.1f * UnitsPerRiderMetre;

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
        var model = root.Transform.FindDescendant(ExtendedMoveBehaviour.BoardModelName);
        if (model is null)
        {
            EngineObject.Destroy(root);
            throw new InvalidDataException($"The board model \"{ModelFile}\" has no \"{ExtendedMoveBehaviour.BoardModelName}\".");
        }
        // The model stands on its wheels; mounted, its deck top is at the avatar's sole and the wheels below it, so the
        // avatar raised by the mount settles with the wheels on the floor. The animated child carries the drop, as
        // the mount places the first child.
        model.LocalPosition -= new Vector3(0, DeckHeight, 0);
        var animator = model.GameObject.GetOrAddComponent<Animator>();
        animator.RuntimeController = BuildController();
        AddDeckCollider(root);
        return root;
    }

    /// <summary>The board's controller; a clip missing from the content folder is an empty placeholder of its name.</summary>
    public static AnimatorController BuildController()
    {
        var controller = new AnimatorController("Skateboard");
        // Fed with the avatar's speed while mounted; no board state reads it.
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

    // Mounted, the board is part of the avatar's body: a box from the wheels up to the deck, so the avatar raised
    // onto the board stands on it instead of sinking back through it.
    private static void AddDeckCollider(GameObject root)
    {
        // Templates live in an area that is never active.
        var renderers = root.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Length == 0)
        {
            return;
        }
        var bounds = renderers[0].Bounds;
        for (var i = 1; i < renderers.Length; i++)
        {
            bounds = bounds.Encapsulate(renderers[i].Bounds);
        }
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(bounds.Size.X, DeckHeight, bounds.Size.Z);
        box.Center = new Vector3(bounds.Center.X, -DeckHeight / 2, bounds.Center.Z);
    }
}
