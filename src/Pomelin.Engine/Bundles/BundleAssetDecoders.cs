using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Bundles;

/// <summary>
/// Turns an asset's checked bytes into an object, one decoder per kind. Text, textures, clips, audio and scene descriptions decode
/// here; the layer that owns models registers its decoder. A kind without a decoder gives the <see cref="RawAsset"/>.
/// </summary>
public static class BundleAssetDecoders
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<BundleAssetKind, Func<RawAsset, object>> s_Decoders = new();

    static BundleAssetDecoders()
    {
        Reset();
        StaticState.Register(Reset);
    }

    /// <summary>Sets the decoder of a kind, replacing the one before.</summary>
    public static void Register(BundleAssetKind kind, Func<RawAsset, object> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        lock (s_Lock)
        {
            s_Decoders[kind] = decode;
        }
    }

    /// <summary>The decoded object; a decoder's failure is a <see cref="BundleException"/> (<see cref="BundleFailure.DecodeFailed"/>).</summary>
    public static object Decode(RawAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Func<RawAsset, object>? decode;
        lock (s_Lock)
        {
            s_Decoders.TryGetValue(asset.Kind, out decode);
        }
        if (decode is null)
        {
            return asset;
        }
        try
        {
            return decode(asset);
        }
        catch (Exception e) when (e is not (BundleException or OperationCanceledException or OutOfMemoryException))
        {
            throw new BundleException(BundleFailure.DecodeFailed,
                $"The {asset.Kind} asset \"{BundleEntryPath.Printable(asset.Name)}\" could not be decoded: {e.Message}", e);
        }
    }

    private static void Reset()
    {
        lock (s_Lock)
        {
            s_Decoders.Clear();
            s_Decoders[BundleAssetKind.Text] = static asset => new TextAsset(asset.Name, asset.Bytes);
            s_Decoders[BundleAssetKind.Texture] = static asset => Texture2D.Decode(asset.Bytes, asset.Name);
            s_Decoders[BundleAssetKind.HumanoidClip] = static asset => Animation.AnimationClipFile.Read(asset.Bytes, asset.Name);
            s_Decoders[BundleAssetKind.GenericClip] = static asset => Animation.AnimationClipFile.Read(asset.Bytes, asset.Name);
            s_Decoders[BundleAssetKind.Audio] = static asset => Audio.AudioClip.FromBytes(asset.Name, asset.Bytes);
            s_Decoders[BundleAssetKind.SceneDescription] = static asset => Scenes.SceneDescriptionReader.Read(asset.Name, asset.Bytes);
        }
    }
}
