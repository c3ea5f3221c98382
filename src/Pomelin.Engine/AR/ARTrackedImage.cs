using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// A print found in the room that matches a reference image. The object's pose is the print's, as is usual for
/// markers: the picture lies in the local XZ plane with local Y out of its face and local Z toward its top, so a
/// marker lying flat on a table has its up along world up.
/// </summary>
public sealed class ARTrackedImage : ARTrackable
{
    /// <summary>The library image this print matched.</summary>
    public ReferenceImage ReferenceImage { get; internal set; } = null!;

    /// <summary>Printed width and height in metres, as the reference image gives them.</summary>
    public Vector2 Size => ReferenceImage.Size;

    internal RoomPrint? Print { get; set; }
}
