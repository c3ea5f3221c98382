using System.Numerics;

namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>
/// A checked scene of a bundle: a flat list of objects, parents listed before their children, each with components of
/// the component table whose fields already hold typed values. Nothing in it is code.
/// </summary>
public sealed record SceneDescription(string Name, IReadOnlyList<SceneObjectDescription> Objects)
{
    /// <summary>The names of the assets its fields refer to, with the kind each must have.</summary>
    public IEnumerable<SceneAssetReference> AssetReferences =>
        Objects.SelectMany(o => o.Components).SelectMany(c => c.Fields.Values).SelectMany(Flatten).OfType<SceneAssetReference>();

    private static IEnumerable<object> Flatten(object value) => value switch
    {
        SceneList list => list.Items.SelectMany(Flatten),
        SceneKeyedValue keyed => Flatten(keyed.Value),
        _ => [value],
    };
}

/// <summary>One object: <see cref="Parent"/> is the id of an object listed before it, or none for a root.</summary>
public sealed record SceneObjectDescription(
    int Id,
    string Name,
    int? Parent,
    bool Active,
    string Tag,
    int Layer,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    IReadOnlyList<SceneComponentDescription> Components);

/// <summary>One component: its type from the table and its fields by name, each value of the field's kind.</summary>
public sealed record SceneComponentDescription(SceneComponentType Type, IReadOnlyDictionary<string, object> Fields);

/// <summary>A field's reference to an object of the same scene.</summary>
public sealed record SceneObjectReference(int Object);

/// <summary>A field's reference to a component (by table name) on an object of the same scene.</summary>
public sealed record SceneComponentReference(int Object, string Component);

/// <summary>A field's reference to an asset of the same bundle.</summary>
public sealed record SceneAssetReference(string Name, BundleAssetKind Kind);

/// <summary>A button binding: a method from the fixed list of a component (by table name) on an object of the scene.</summary>
public sealed record SceneMethodBinding(int Object, string Component, string Method);

/// <summary>A list field's values, in the scene's order.</summary>
public sealed record SceneList(IReadOnlyList<object> Items);

/// <summary>One entry of a keyed list field.</summary>
public sealed record SceneKeyedValue(string Key, object Value);
