using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>An image that tracking looks for, with its printed size in metres.</summary>
public sealed class ReferenceImage
{
    internal ReferenceImage(string name, Vector2 size, ImageFingerprint fingerprint)
    {
        Name = name;
        Size = size;
        Fingerprint = fingerprint;
    }

    public string Name { get; }

    /// <summary>Printed width and height; the height follows the picture's aspect.</summary>
    public Vector2 Size { get; }

    internal ImageFingerprint Fingerprint { get; }
}
