using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Shell;

/// <summary>Image files into textures, square cuts of textures, and resized copies.</summary>
public static class Texture2DExtension
{
    /// <summary>The centred square of the texture's shorter side, as a new texture.</summary>
    public static Texture2D CropSquare(this Texture2D tex)
    {
        var side = Math.Min(tex.Width, tex.Height);
        return CopyBlock(tex, (tex.Width - side) / 2, (tex.Height - side) / 2, side, side);
    }

    /// <summary>Loads a PNG or JPEG file into <paramref name="tex"/>; none (and an error line) when it cannot be read.</summary>
    public static Texture2D? TryLoad(this Texture2D tex, string file)
    {
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }
            var decoded = Texture2D.Decode(File.ReadAllBytes(file));
            tex.Reinitialize(decoded.Width, decoded.Height, decoded.GetPixels32());
            return tex;
        }
        catch (Exception e)
        {
            Log.Error($"Failed to load {file}.", e);
            return null;
        }
    }

    /// <summary>A new texture from a PNG or JPEG file; throws when the file is missing or is no such image.</summary>
    public static Texture2D Load(string file)
    {
        if (!File.Exists(file))
        {
            throw new ArgumentException(file + " is NOT exist.", nameof(file));
        }
        try
        {
            return Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("Failed to load " + file + ".", e);
        }
    }

    /// <summary>
    /// The centred <paramref name="size"/> × <paramref name="size"/> block as a new texture, a frame later; a size larger
    /// than the texture's shorter side is cut down to it.
    /// </summary>
    public static async Task<Texture2D> ClipCenter(this Texture2D target, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var side = Math.Min(size, Math.Min(target.Width, target.Height));
        var clip = CopyBlock(target, target.Width / 2 - side / 2, target.Height / 2 - side / 2, side, side);
        await Frames.Next();
        return clip;
    }

    /// <summary>
    /// The texture drawn at <paramref name="width"/> × <paramref name="height"/> (filtered by the graphics device) as
    /// a new texture; the active render target is left as it was.
    /// </summary>
    public static Texture2D GetResized(this Texture2D tex, int width, int height)
    {
        var target = RenderTexture.GetTemporary(width, height);
        var previous = RenderTexture.Active;
        try
        {
            Graphics.Blit(tex, target);
            RenderTexture.Active = target;
            var resized = new Texture2D(width, height);
            resized.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            resized.Apply();
            return resized;
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(target);
        }
    }

    private static Texture2D CopyBlock(Texture2D source, int x, int y, int width, int height)
    {
        var block = new Texture2D(width, height);
        var from = source.Pixels;
        var to = new Color32[width * height];
        for (var row = 0; row < height; row++)
        {
            from.Slice((y + row) * source.Width + x, width).CopyTo(to.AsSpan(row * width, width));
        }
        block.SetPixels32(to);
        block.Apply();
        return block;
    }

    /// <summary>A sprite of the whole texture with its pivot at the lower-left corner.</summary>
    public static Sprite ToSprite(this Texture2D tex) =>
        Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), System.Numerics.Vector2.Zero);
}
