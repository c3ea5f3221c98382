/*
 * Builds live objects from a SceneDescription in four passes over its objects: create and parent
 * them, add their components, set the fields, switch on the active ones. The passes share two
 * dictionaries, one of objects by id and one of components by id and type name, through which
 * Resolve turns the references in field values into the real things. Lookups are not checked here,
 * because the description is expected to come from SceneDescriptionReader, which has verified ids,
 * component names and methods. Assets are the exception: LoadAsset checks what the source returns
 * and throws if it does not fit.
 */
using Pomelin.Engine.Audio;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>
/// Builds a checked scene description in the scene being built: every object first, inactive, so no component wakes
/// before its fields and references are in place; then the components and their fields; then the objects marked
/// active are switched on, parents before children.
/// </summary>
public static class SceneInstantiator
{
    /// <summary>The scene's root objects; assets come from <paramref name="assets"/>, each loaded once.</summary>
    public static IReadOnlyList<GameObject> Instantiate(SceneDescription scene, IAssetSource assets)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(assets);
        var objects = new Dictionary<int, GameObject>();
        var roots = new List<GameObject>();
        foreach (var description in scene.Objects)
        {
            var go = new GameObject(description.Name) { Tag = description.Tag, Layer = description.Layer };
            // Must come before the components are added in the next pass, or they could wake
            // without their fields.
            go.SetActive(false);
            if (description.Parent is { } parent)
            {
                // The lookup relies on parents being listed before their children. The position,
                // rotation and scale set below are relative to this parent.
                go.Transform.SetParent(objects[parent].Transform, worldPositionStays: false);
            }
            else
            {
                roots.Add(go);
            }
            go.Transform.LocalPosition = description.Position;
            go.Transform.LocalRotation = description.Rotation;
            go.Transform.LocalScale = description.Scale;
            objects[description.Id] = go;
        }

        // All components are created before any field is set, since a field may refer to a
        // component on a later object.
        var components = new Dictionary<(int, string), Component>();
        foreach (var description in scene.Objects)
        {
            foreach (var component in description.Components)
            {
                components[(description.Id, component.Type.Name)] = component.Type.AddTo(objects[description.Id]);
            }
        }

        var loaded = new Dictionary<SceneAssetReference, object>();
        foreach (var description in scene.Objects)
        {
            foreach (var component in description.Components)
            {
                var target = components[(description.Id, component.Type.Name)];
                foreach (var (name, value) in component.Fields)
                {
                    var resolved = Resolve(value, objects, components, loaded, assets, scene.Name);
                    // Only fields present in the description are set; the others keep what the
                    // component gave them.
                    component.Type.Fields[name].Set(target, resolved);
                }
            }
        }

        foreach (var description in scene.Objects)
        {
            if (description.Active)
            {
                objects[description.Id].SetActive(true);
            }
        }
        return roots;
    }

    /// <summary>
    /// Turns a described value into what a setter takes, calling itself for list entries and keyed
    /// values. Lists become object arrays, and plain values such as numbers, texts and vectors pass
    /// through unchanged.
    /// </summary>
    private static object Resolve(object value, Dictionary<int, GameObject> objects, Dictionary<(int, string), Component> components,
        Dictionary<SceneAssetReference, object> loaded, IAssetSource assets, string sceneName) => value switch
    {
        SceneObjectReference o => objects[o.Object],
        SceneComponentReference c => components[(c.Object, c.Component)],
        SceneAssetReference a => LoadAsset(a, loaded, assets, sceneName),
        SceneList list => list.Items.Select(item => Resolve(item, objects, components, loaded, assets, sceneName)).ToArray(),
        SceneKeyedValue keyed => new KeyValuePair<string, object>(keyed.Key, Resolve(keyed.Value, objects, components, loaded, assets, sceneName)),
        IReadOnlyList<SceneMethodBinding> bindings => new SceneBindings(bindings.Select(b =>
        {
            // Target and method are looked up once, now, so pressing the button later only calls
            // the stored delegate on this component.
            var target = components[(b.Object, b.Component)];
            var call = SceneComponentTable.Find(b.Component)!.Methods[b.Method];
            return (Action)(() => call(target));
        }).ToArray()),
        _ => value,
    };

    private static object LoadAsset(SceneAssetReference reference, Dictionary<SceneAssetReference, object> loaded,
        IAssetSource assets, string sceneName)
    {
        // The key compares name and kind by value, so two fields naming the same texture share one
        // instance.
        if (loaded.TryGetValue(reference, out var asset))
        {
            return asset;
        }
        // Both the object's type and the requested kind must match; anything else, null included,
        // ends in the exception.
        asset = assets.LoadAsset(reference.Name, reference.Kind) switch
        {
            Texture2D texture when reference.Kind == BundleAssetKind.Texture => texture,
            AudioClip sound when reference.Kind == BundleAssetKind.Audio => sound,
            TextAsset text when reference.Kind == BundleAssetKind.Text => text,
            Animation.AnimationClip clip when reference.Kind == BundleAssetKind.GenericClip => clip,
            RawAsset model when reference.Kind == BundleAssetKind.Model => model,
            _ => throw SceneDescriptionReader.Invalid(sceneName,
                $"the {reference.Kind} asset \"{BundleEntryPath.Printable(reference.Name)}\" is not in the bundle"),
        };
        loaded[reference] = asset;
        return asset;
    }
}
