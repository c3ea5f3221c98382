namespace Pomelin.Engine.Bundles;

/// <summary>What an asset in a bundle is, and so which decoder turns its bytes into an object.</summary>
public enum BundleAssetKind
{
    HumanoidClip,
    GenericClip,
    Text,
    Model,
    Texture,
    Audio,
    SceneDescription,
}
