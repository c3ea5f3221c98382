/*
 * Wraps a model's thumbnail sizes; the list stays empty when the reply has none.
 */
namespace Pomelin.Sources.Sketchfab;

public sealed class Thumbnails
{
    public List<Image> images { get; set; } = new();
}
