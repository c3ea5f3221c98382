using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// A print placed in the room: a marker picture or a QR poster. Its face is the local XZ plane, +Y out of the face,
/// +Z toward the top of the picture; Size is (width, height) in metres.
/// </summary>
public sealed class RoomPrint
{
    public RoomPrint(string name, Vector3 position, Quaternion rotation, float width, Texture2D image, string? qrText)
    {
        Name = name;
        Position = position;
        Rotation = rotation;
        Image = image;
        QrText = qrText;
        Size = new Vector2(width, width * image.Height / image.Width);
        Fingerprint = ImageFingerprint.Of(image);
    }

    public string Name { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector2 Size { get; }

    /// <summary>What is printed (rows bottom first, as every texture).</summary>
    public Texture2D Image { get; }

    /// <summary>The text of a QR poster; none for a picture.</summary>
    public string? QrText { get; }

    internal ImageFingerprint Fingerprint { get; }

    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The four corners in world space.</summary>
    public Vector3[] Corners()
    {
        var hx = Size.X / 2;
        var hz = Size.Y / 2;
        return
        [
            Position + Vector3.Transform(new Vector3(-hx, 0, -hz), Rotation),
            Position + Vector3.Transform(new Vector3(hx, 0, -hz), Rotation),
            Position + Vector3.Transform(new Vector3(hx, 0, hz), Rotation),
            Position + Vector3.Transform(new Vector3(-hx, 0, hz), Rotation),
        ];
    }
}
