namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>What a component field of a scene description holds, and so how its JSON value is read and checked.</summary>
public enum SceneFieldKind
{
    Bool,
    Integer,
    Number,
    Text,
    Vector2,
    Vector3,
    Color,
    ObjectReference,
    ComponentReference,
    Texture,
    Audio,
    TextAsset,
    /// <summary>A generic (non-humanoid) animation clip.</summary>
    Clip,
    /// <summary>A model asset (glTF or GLB), handed over undecoded for the layer that imports models.</summary>
    Model,
    /// <summary>A list of <see cref="SceneMethodBinding"/>, the methods a button calls.</summary>
    Bindings,
}
