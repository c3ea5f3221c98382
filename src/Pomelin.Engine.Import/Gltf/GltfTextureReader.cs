using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Reads textures and samplers, and later decodes the images that materials use, in parallel on pool threads
/// (an image no material uses, such as a VRM thumbnail, is never decoded). An image that is missing or cannot be
/// decoded leaves its texture without an image and its materials become loading materials. Every size is read
/// from the image headers first: images beyond the pixel limit or the texture memory budget refuse the model
/// before any is decoded.
/// </summary>
internal static class GltfTextureReader
{
    /// <summary>The encoded images, by image index, and each texture's image (-1 for none), kept for <see cref="Decode"/>.</summary>
    public sealed record EncodedImages(Dictionary<int, ReadOnlyMemory<byte>> Bytes, int[] TextureImages);

    /// <summary>Reads the textures and checks the header of every image they name.</summary>
    public static EncodedImages Read(GltfDocument document, ModelDescription model, ImportLimits limits,
        ImportBudget budget, CancellationToken cancel)
    {
        var samplers = JsonRead.Array(document.Json, "samplers").ToArray();
        var textureImages = new List<int>();
        var textureIndex = 0;
        foreach (var json in JsonRead.Array(document.Json, "textures"))
        {
            var what = $"Texture {textureIndex}";
            var texture = new TextureDescription { Name = what };
            var sampler = JsonRead.Index(json, "sampler", samplers.Length, what + " sampler", ImportFailureReason.InvalidGltf);
            if (sampler >= 0)
            {
                var s = samplers[sampler];
                texture.WrapU = Wrap(JsonRead.Int(s, "wrapS", 10497));
                texture.WrapV = Wrap(JsonRead.Int(s, "wrapT", 10497));
                texture.Smooth = JsonRead.Int(s, "magFilter", 9729) != 9728;
            }
            textureImages.Add(JsonRead.Index(json, "source", document.ImageCount, what + " source", ImportFailureReason.InvalidGltf));
            model.Textures.Add(texture);
            textureIndex++;
        }

        var encoded = new Dictionary<int, ReadOnlyMemory<byte>>();
        foreach (var index in textureImages.Where(i => i >= 0).Distinct())
        {
            cancel.ThrowIfCancellationRequested();
            if (document.ImageBytes(index, limits) is not { } bytes)
            {
                Log.Warning($"Image {index} of \"{Path.GetFileName(document.Path)}\" is missing; its materials load as the loading material.");
                continue;
            }
            if (ImageHeader.Read(bytes.Span) is not { } size)
            {
                Log.Warning($"Image {index} of \"{Path.GetFileName(document.Path)}\" is not a PNG or JPEG image.");
                continue;
            }
            var pixels = (long)size.Width * size.Height;
            if (size.Width <= 0 || size.Height <= 0 || pixels > limits.MaxImagePixels)
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded,
                    $"Image {index} is {size.Width}x{size.Height} pixels, more than the limit of {limits.MaxImagePixels}.");
            }
            budget.AddImage(index, size.Width, size.Height);
            encoded[index] = bytes;
        }
        return new EncodedImages(encoded, textureImages.ToArray());
    }

    /// <summary>
    /// Decodes the images the materials use, gives them to their textures, and marks the materials whose texture
    /// has no image as loading materials.
    /// </summary>
    public static void Decode(GltfDocument document, ModelDescription model, EncodedImages images, CancellationToken cancel)
    {
        var encoded = images.Bytes;
        var used = model.Materials.SelectMany(UsedTextures)
            .Where(t => t >= 0 && t < model.Textures.Count)
            .Select(t => images.TextureImages[t])
            .Where(encoded.ContainsKey)
            .Distinct()
            .ToArray();
        var decoded = new Texture2D?[used.Length];
        ImportParallel.For(used.Length, cancel, i =>
        {
            try
            {
                decoded[i] = Texture2D.Decode(encoded[used[i]].Span, "image" + used[i]);
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"Image {used[i]} of \"{Path.GetFileName(document.Path)}\" could not be decoded: {e.Message}");
            }
        });
        var jsonImages = JsonRead.Array(document.Json, "images").ToArray();
        for (var t = 0; t < model.Textures.Count; t++)
        {
            var image = Array.IndexOf(used, images.TextureImages[t]);
            if (image >= 0 && decoded[image] is { } texture)
            {
                model.Textures[t].Image = texture;
                model.Textures[t].Name = JsonRead.String(jsonImages[used[image]], "name", model.Textures[t].Name);
            }
        }
        foreach (var material in model.Materials)
        {
            material.IsLoadingMaterial |= GltfMaterialReader.Slots(material).Any(slot => model.Textures[slot.Texture].Image is null);
        }
    }

    /// <summary>Every texture a material samples: its glTF slots, its MToon slots and its VRM 0.x texture properties.</summary>
    private static IEnumerable<int> UsedTextures(MaterialDescription material)
    {
        foreach (var slot in GltfMaterialReader.Slots(material))
        {
            yield return slot.Texture;
        }
        if (material.MToon is { } mtoon)
        {
            var slots = new[]
            {
                mtoon.ShadeMultiplyTexture, mtoon.ShadingShiftTexture, mtoon.MatcapTexture, mtoon.RimMultiplyTexture,
                mtoon.OutlineWidthMultiplyTexture, mtoon.UvAnimationMaskTexture,
            };
            foreach (var slot in slots)
            {
                if (slot is not null)
                {
                    yield return slot.Texture;
                }
            }
        }
        if (material.Vrm0Properties is { } properties)
        {
            foreach (var texture in properties.Textures.Values)
            {
                yield return texture;
            }
        }
    }

    private static TextureWrap Wrap(int mode) => mode switch
    {
        33071 => TextureWrap.Clamp,
        33648 => TextureWrap.Mirror,
        _ => TextureWrap.Repeat,
    };
}
