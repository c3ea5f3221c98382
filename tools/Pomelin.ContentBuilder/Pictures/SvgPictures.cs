using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Pomelin.ContentBuilder.Pictures;

/// <summary>
/// Renders the SVG sources kept beside the builder (Pictures/Svg, mirrored to the output folder) to PNGs at the
/// same relative paths under the content folder, at each drawing's own size.
/// </summary>
public static class SvgPictures
{
    public static string SourceFolder { get; } = Path.Combine(AppContext.BaseDirectory, "Pictures", "Svg");

    public static IEnumerable<(string RelativePath, Func<byte[]> Make)> Files()
    {
        if (!Directory.Exists(SourceFolder))
        {
            throw new DirectoryNotFoundException($"The picture sources are missing: {SourceFolder}");
        }
        // Ordinal order keeps the list the same on every file system.
        var sources = Directory.GetFiles(SourceFolder, "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(SourceFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var relative in sources)
        {
            string source = Path.Combine(SourceFolder, relative);
            yield return (Path.ChangeExtension(relative, ".png"), () => Render(File.ReadAllText(source)));
        }
    }

    /// <summary>Renders one drawing at the size its root element declares (whole pixels, at most 4096).</summary>
    public static byte[] Render(string svgText)
    {
        XDocument document;
        try
        {
            document = XDocument.Parse(svgText);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("The drawing is not well-formed SVG: " + e.Message, e);
        }
        int width = DeclaredSize(document, "width");
        int height = DeclaredSize(document, "height");

        using var svg = new SKSvg();
        using var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("The SVG text has no picture.");
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawPicture(picture);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static int DeclaredSize(XDocument document, string attribute)
    {
        string? text = document.Root?.Attribute(attribute)?.Value;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size <= 0 || size > 4096)
        {
            throw new InvalidDataException($"The drawing needs a whole-pixel {attribute} from 1 to 4096, not \"{text}\".");
        }
        return size;
    }
}
