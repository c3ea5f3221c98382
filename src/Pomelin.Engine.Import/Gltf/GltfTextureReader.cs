using System.Text.Json;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using StbImageSharp;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Reads textures and samplers and decodes their images in parallel on pool threads. An image that is missing or
/// cannot be decoded leaves its texture without an image (its materials then become loading materials). Every size
/// is read from the image headers first: images beyond the pixel limit or the texture memory budget refuse the model
/// before any is decoded.
/// </summary>
internal static class GltfTextureReader
{
    public static void Read(GltfDocument document, ModelDescription model, ImportLimits limits, ImportBudget budget,
        CancellationToken cancel)
    {
        var imageCount = document.Root.LogicalImages.Count;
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
            textureImages.Add(JsonRead.Index(json, "source", imageCount, what + " source", ImportFailureReason.InvalidGltf));
            model.Textures.Add(texture);
            textureIndex++;
        }

        var images = DecodeImages(document, textureImages.Where(i => i >= 0).Distinct().ToArray(), limits, budget, cancel);
        var jsonImages = JsonRead.Array(document.Json, "images").ToArray();
        for (var i = 0; i < model.Textures.Count; i++)
        {
            var image = textureImages[i];
            if (image >= 0 && images.TryGetValue(image, out var decoded))
            {
                model.Textures[i].Image = decoded;
                model.Textures[i].Name = image < jsonImages.Length ? JsonRead.String(jsonImages[image], "name", model.Textures[i].Name) : model.Textures[i].Name;
            }
        }
    }

    private static Dictionary<int, Texture2D> DecodeImages(GltfDocument document, int[] imageIndices, ImportLimits limits,
        ImportBudget budget, CancellationToken cancel)
    {
        var encoded = new Dictionary<int, ReadOnlyMemory<byte>>();
        foreach (var index in imageIndices)
        {
            if (document.MissingImages.Contains(index))
            {
                Log.Warning($"Image {index} of \"{Path.GetFileName(document.Path)}\" is missing; its materials load as the loading material.");
                continue;
            }
            var bytes = document.Root.LogicalImages[index].Content.Content;
            var size = Probe(bytes);
            if (size is not { } s)
            {
                Log.Warning($"Image {index} of \"{Path.GetFileName(document.Path)}\" is not a PNG or JPEG image.");
                continue;
            }
            var pixels = (long)s.Width * s.Height;
            if (s.Width <= 0 || s.Height <= 0 || pixels > limits.MaxImagePixels)
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded,
                    $"Image {index} is {s.Width}x{s.Height} pixels, more than the limit of {limits.MaxImagePixels}.");
            }
            budget.AddImage(index, s.Width, s.Height);
            encoded[index] = bytes;
        }

        var decoded = new System.Collections.Concurrent.ConcurrentDictionary<int, Texture2D>();
        Parallel.ForEach(encoded, new ParallelOptions { CancellationToken = cancel }, item =>
        {
            try
            {
                decoded[item.Key] = Texture2D.Decode(item.Value.Span, "image" + item.Key);
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"Image {item.Key} of \"{Path.GetFileName(document.Path)}\" could not be decoded: {e.Message}");
            }
        });
        return new Dictionary<int, Texture2D>(decoded);
    }

    private static (int Width, int Height)? Probe(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            return ImageInfo.FromStream(stream) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static TextureWrap Wrap(int mode) => mode switch
    {
        33071 => TextureWrap.Clamp,
        33648 => TextureWrap.Mirror,
        _ => TextureWrap.Repeat,
    };
}
