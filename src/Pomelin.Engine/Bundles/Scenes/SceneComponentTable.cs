using System.Numerics;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>
/// The fixed table of component types a bundle's scene may use: the engine's primitives here, and the entries the app
/// adds for its own scene components. A name outside the table makes the scene fail to load.
/// </summary>
public static class SceneComponentTable
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, SceneComponentType> s_Types = new(StringComparer.Ordinal);

    static SceneComponentTable()
    {
        Reset();
        StaticState.Register(Reset);
    }

    /// <summary>Adds an entry; a name already in the table is refused, so no entry is replaced by accident.</summary>
    public static void Register(SceneComponentType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_Lock)
        {
            if (s_Types.TryGetValue(type.Name, out var existing) && existing.ComponentType != type.ComponentType)
            {
                throw new InvalidOperationException($"The scene component \"{type.Name}\" is already in the table.");
            }
            s_Types[type.Name] = type;
        }
    }

    public static SceneComponentType? Find(string name)
    {
        lock (s_Lock)
        {
            return s_Types.GetValueOrDefault(name);
        }
    }

    private static void Reset()
    {
        lock (s_Lock)
        {
            s_Types.Clear();
            foreach (var type in Primitives())
            {
                s_Types.Add(type.Name, type);
            }
        }
    }

    private static IEnumerable<SceneComponentType> Primitives()
    {
        yield return SceneComponentType.Of<MeshRenderer>("meshRenderer")
            .Choice<MeshRenderer>("mesh", ["cube", "sphere", "plane"], (r, shape) => r.SharedMesh = PrimitiveMesh(shape))
            .Field<MeshRenderer, Color>("color", SceneFieldKind.Color, (r, color) => MaterialOf(r).Color = color)
            .Field<MeshRenderer, Texture2D>("texture", SceneFieldKind.Texture, (r, texture) => MaterialOf(r).MainTexture = texture)
            .Field<MeshRenderer, bool>("castShadows", SceneFieldKind.Bool, (r, on) => r.CastShadows = on);
        yield return SceneComponentType.Of<BoxCollider>("boxCollider")
            .Field<BoxCollider, Vector3>("size", SceneFieldKind.Vector3, (c, size) => c.Size = size)
            .Field<BoxCollider, Vector3>("center", SceneFieldKind.Vector3, (c, center) => c.Center = center)
            .Field<BoxCollider, bool>("isTrigger", SceneFieldKind.Bool, (c, on) => c.IsTrigger = on);
        yield return SceneComponentType.Of<SphereCollider>("sphereCollider")
            .Field<SphereCollider, float>("radius", SceneFieldKind.Number, (c, radius) => c.Radius = radius)
            .Field<SphereCollider, Vector3>("center", SceneFieldKind.Vector3, (c, center) => c.Center = center)
            .Field<SphereCollider, bool>("isTrigger", SceneFieldKind.Bool, (c, on) => c.IsTrigger = on);
        // Only kinematic bodies: a scene's objects move because the app moves them, never pushed about on their own.
        yield return SceneComponentType.Of<Rigidbody>("kinematicRigidbody", body =>
            {
                body.IsKinematic = true;
                body.UseGravity = false;
            });
        // A scene's own camera (an interface camera, say) draws only the layers it names, over what is drawn below it.
        yield return SceneComponentType.Of<Camera>("camera")
            .Choice<Camera>("clearFlags", Enum.GetNames<CameraClearFlags>(), (c, flags) => c.ClearFlags = Enum.Parse<CameraClearFlags>(flags))
            .Field<Camera, float>("depth", SceneFieldKind.Number, (c, depth) => c.Depth = depth)
            .ListField<Camera, string>("cullingLayers", SceneFieldKind.Text, (c, layers) => c.CullingMask = LayerMaskOf(layers));
        yield return SceneComponentType.Of<EventSystem>("eventSystem");
        yield return SceneComponentType.Of<Canvas>("canvas")
            .Field<Canvas, int>("sortingOrder", SceneFieldKind.Integer, (c, order) => c.SortingOrder = order);
        // A scene's canvas laid out for one screen size, scaled to the screen it is shown on.
        yield return SceneComponentType.Of<CanvasScaler>("canvasScaler")
            .Field<CanvasScaler, float>("referenceWidth", SceneFieldKind.Number, (c, width) => c.ReferenceWidth = width)
            .Field<CanvasScaler, float>("referenceHeight", SceneFieldKind.Number, (c, height) => c.ReferenceHeight = height);
        yield return SceneComponentType.Of<RectTransform>("rectangle")
            .Field<RectTransform, Vector2>("anchorMin", SceneFieldKind.Vector2, (r, v) => r.AnchorMin = v)
            .Field<RectTransform, Vector2>("anchorMax", SceneFieldKind.Vector2, (r, v) => r.AnchorMax = v)
            .Field<RectTransform, Vector2>("pivot", SceneFieldKind.Vector2, (r, v) => r.Pivot = v)
            .Field<RectTransform, Vector2>("anchoredPosition", SceneFieldKind.Vector2, (r, v) => r.AnchoredPosition = v)
            .Field<RectTransform, Vector2>("sizeDelta", SceneFieldKind.Vector2, (r, v) => r.SizeDelta = v);
        yield return SceneComponentType.Of<Image>("image")
            .Field<Image, Color>("color", SceneFieldKind.Color, (i, color) => i.Color = color)
            .Field<Image, Texture2D>("texture", SceneFieldKind.Texture, (i, texture) => i.Sprite = Sprite.Create(texture));
        yield return SceneComponentType.Of<Label>("text")
            .Field<Label, string>("text", SceneFieldKind.Text, (l, text) => l.Text = text)
            .Field<Label, float>("fontSize", SceneFieldKind.Number, (l, size) => l.FontSize = size)
            .Field<Label, Color>("color", SceneFieldKind.Color, (l, color) => l.Color = color)
            .Choice<Label>("alignment", Enum.GetNames<TextAnchor>(), (l, anchor) => l.Alignment = Enum.Parse<TextAnchor>(anchor));
        yield return SceneComponentType.Of<Button>("button")
            .Field<Button, SceneBindings>("onClick", SceneFieldKind.Bindings, (b, bindings) =>
            {
                foreach (var call in bindings.Calls)
                {
                    // Set with the scene: a copy of the button (a pop-up made from a template) calls them too.
                    b.OnClick.AddSceneListener(call);
                }
            });
        // One clip played in a loop or once, from the object down: the movers and props of a spot.
        yield return SceneComponentType.Of<Animator>("animator")
            .Field<Animator, AnimationClip>("clip", SceneFieldKind.Clip, (a, clip) =>
            {
                var controller = new AnimatorController(clip.Name);
                controller.AddLayer("Base").AddState("Play", clip);
                a.RuntimeController = controller;
            });
        // A controller of states, parameters and transitions as a text asset, with the clips its states play.
        yield return SceneComponentType.Of<SceneAnimatorController>("animatorController", c => c.GetOrAddComponent<Animator>())
            .Field<SceneAnimatorController, TextAsset>("controller", SceneFieldKind.TextAsset, (c, text) => c.SetText(text))
            .ListField<SceneAnimatorController, AnimationClip>("clips", SceneFieldKind.Clip, (c, clips) => c.SetClips(clips));
        yield return SceneComponentType.Of<AudioSource>("audioSource")
            .Field<AudioSource, AudioClip>("clip", SceneFieldKind.Audio, (a, clip) => a.Clip = clip)
            .Field<AudioSource, bool>("loop", SceneFieldKind.Bool, (a, on) => a.Loop = on)
            .Field<AudioSource, float>("volume", SceneFieldKind.Number, (a, volume) => a.Volume = volume)
            .Method<AudioSource>("Play", a => a.Play())
            .Method<AudioSource>("Stop", a => a.Stop());
    }

    private static int LayerMaskOf(IReadOnlyList<string> layers)
    {
        var mask = 0;
        foreach (var name in layers)
        {
            var layer = LayerMask.NameToLayer(name);
            if (layer < 0)
            {
                throw new BundleException(BundleFailure.SceneInvalid, $"A camera draws the layer \"{BundleEntryPath.Printable(name)}\", which the app does not have.");
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    private static Mesh PrimitiveMesh(string shape) => shape switch
    {
        "sphere" => PrimitiveMeshes.Sphere(),
        "plane" => PrimitiveMeshes.Plane(1f),
        _ => PrimitiveMeshes.Cube(),
    };

    private static Material MaterialOf(Renderer renderer) =>
        renderer.SharedMaterial ??= new Material(Shader.Find("Standard")!) { Name = renderer.GameObject.Name };
}
