using System.Numerics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.AR;

/// <summary>
/// The live geometry of a room file: the solid boxes that hide things, the detectable surfaces, and the prints with
/// their pictures loaded. Read-only once built.
/// </summary>
public sealed class SimulatedRoom
{
    /// <summary>Picture files of prints larger than this are refused.</summary>
    public const long MaxImageFileBytes = 16 * 1024 * 1024;

    /// <summary>Printed pictures may be at most this many pixels on a side.</summary>
    public const int MaxImageSide = 4096;

    private const float FloorSlabThickness = 0.1f;
    private const float PrintLift = 0.001f; // a print lies just above its surface, so the surface never hides it

    private SimulatedRoom(RoomDescription description, List<RoomBox> boxes, List<RoomSurface> surfaces, List<RoomPrint> prints)
    {
        Description = description;
        Boxes = boxes;
        Surfaces = surfaces;
        Prints = prints;
    }

    /// <summary>The default room: "AR/DefaultRoom.json" under the content root.</summary>
    public static string DefaultRoomPath => Path.Combine(ResourceStore.ContentRoot, "AR", "DefaultRoom.json");

    public RoomDescription Description { get; }

    /// <summary>The floor slab, the walls and the furniture, in file order.</summary>
    public IReadOnlyList<RoomBox> Boxes { get; }

    /// <summary>The floor, the walls' inner faces, the box tops, then the false plane when the file has one.</summary>
    public IReadOnlyList<RoomSurface> Surfaces { get; }

    public IReadOnlyList<RoomPrint> Prints { get; }

    /// <summary>Reads, checks and builds a room file; pictures are read relative to the file's folder.</summary>
    public static SimulatedRoom Load(string path)
    {
        var description = RoomFile.Load(path);
        return Build(description, Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileName(path));
    }

    /// <summary>Builds a checked description; <paramref name="folder"/> is where its pictures are.</summary>
    public static SimulatedRoom Build(RoomDescription description, string folder, string sourceName = "room file")
    {
        var boxes = new List<RoomBox>();
        var surfaces = new List<RoomSurface>();
        var floor = description.Floor;
        var floorCenter = new Vector3(floor.Center[0], floor.Height, floor.Center[1]);
        boxes.Add(new RoomBox("floor", floorCenter - new Vector3(0, FloorSlabThickness / 2, 0), Quaternion.Identity,
            new Vector3(floor.Width, FloorSlabThickness, floor.Depth), ParseColor(floor.Color)));
        surfaces.Add(new RoomSurface("floor", floorCenter, Quaternion.Identity, new Vector2(floor.Width, floor.Depth),
            PlaneAlignment.HorizontalUp));

        foreach (var wall in description.Walls)
        {
            var a = new Vector3(wall.From[0], floor.Height, wall.From[1]);
            var b = new Vector3(wall.To[0], floor.Height, wall.To[1]);
            var along = Vector3.Normalize(b - a);
            var normal = new Vector3(-along.Z, 0, along.X);
            var middle = (a + b) / 2;
            if (Vector3.Dot(normal, floorCenter - middle) < 0)
            {
                normal = -normal;
            }
            var length = Vector3.Distance(a, b);
            var up = new Vector3(0, wall.Height / 2, 0);
            // The segment is the inner face; the wall's thickness lies behind it.
            boxes.Add(new RoomBox(wall.Name, middle + up - normal * (wall.Thickness / 2), Transform.LookRotation(normal, Vector3.UnitY),
                new Vector3(length, wall.Height, wall.Thickness), ParseColor(wall.Color)));
            surfaces.Add(new RoomSurface(wall.Name, middle + up, Transform.LookRotation(Vector3.UnitY, normal),
                new Vector2(length, wall.Height), PlaneAlignment.Vertical));
        }

        foreach (var box in description.Boxes)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(box.YawDegrees));
            var bottom = floor.Height + box.Elevation;
            var size = new Vector3(box.Size[0], box.Size[1], box.Size[2]);
            boxes.Add(new RoomBox(box.Name, new Vector3(box.Position[0], bottom + size.Y / 2, box.Position[1]), rotation, size,
                ParseColor(box.Color)));
            surfaces.Add(new RoomSurface(box.Name, new Vector3(box.Position[0], bottom + size.Y, box.Position[1]), rotation,
                new Vector2(size.X, size.Z), PlaneAlignment.HorizontalUp));
        }

        if (description.Detection.FalsePlane is { } falsePlane)
        {
            surfaces.Add(new RoomSurface("false plane",
                new Vector3(falsePlane.Center[0], falsePlane.Center[1], falsePlane.Center[2]), Quaternion.Identity,
                new Vector2(falsePlane.Size[0], falsePlane.Size[1]), PlaneAlignment.HorizontalUp, isFalsePlane: true));
        }

        var prints = new List<RoomPrint>();
        for (var i = 0; i < description.Prints.Length; i++)
        {
            prints.Add(BuildPrint(description.Prints[i], surfaces, folder, $"{sourceName}: prints[{i}] (\"{description.Prints[i].Name}\")"));
        }
        return new SimulatedRoom(description, boxes, surfaces, prints);
    }

    /// <summary>True when a solid box lies on the straight line between the two points.</summary>
    public bool IsBlocked(Vector3 from, Vector3 to)
    {
        var direction = to - from;
        var length = direction.Length();
        if (length < 1e-5f)
        {
            return false;
        }
        // Stop just short of the target, so the face the target lies on does not count.
        var maxT = 1f - 0.01f / length;
        foreach (var box in Boxes)
        {
            if (box.Entry(from, direction, maxT) is not null)
            {
                return true;
            }
        }
        return false;
    }

    private static RoomPrint BuildPrint(PrintDescription print, List<RoomSurface> surfaces, string folder, string where)
    {
        var image = print.QrText is { } text ? QrImage.Create(text) : LoadImage(print.Image!, folder, where);
        image.Name = print.Name;
        Vector3 position;
        Quaternion rotation;
        if (print.Pose is { } pose)
        {
            position = new Vector3(pose.Position[0], pose.Position[1], pose.Position[2]);
            rotation = Quaternion.CreateFromYawPitchRoll(Radians(pose.RotationDegrees[1]), Radians(pose.RotationDegrees[0]),
                Radians(pose.RotationDegrees[2]));
        }
        else
        {
            var placement = print.Placement!;
            var surface = surfaces.First(s => s.Name == placement.Surface);
            var (u, v) = (placement.Offset[0], placement.Offset[1]);
            if (!surface.Contains(u, v))
            {
                throw new RoomFileException($"{where}: placement.offset ({u}, {v}) lies outside \"{surface.Name}\", " +
                    $"which is {surface.Size.X} by {surface.Size.Y}");
            }
            position = surface.PointAt(u, v, PrintLift);
            rotation = surface.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(placement.RotationDegrees));
        }
        return new RoomPrint(print.Name, position, rotation, print.WidthMeters, image, print.QrText);
    }

    private static Texture2D LoadImage(string relativePath, string folder, string where)
    {
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new RoomFileException($"{where}: image \"{relativePath}\" lies outside the room file's folder");
        }
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            throw new RoomFileException($"{where}: image \"{relativePath}\" does not exist beside the room file");
        }
        if (info.Length > MaxImageFileBytes)
        {
            throw new RoomFileException($"{where}: image \"{relativePath}\" is larger than {MaxImageFileBytes} bytes");
        }
        Texture2D image;
        try
        {
            image = Texture2D.Decode(File.ReadAllBytes(full), relativePath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new RoomFileException($"{where}: image \"{relativePath}\" could not be read: {e.Message}", e);
        }
        if (image.Width > MaxImageSide || image.Height > MaxImageSide)
        {
            throw new RoomFileException($"{where}: image \"{relativePath}\" is {image.Width}x{image.Height}; " +
                $"at most {MaxImageSide} pixels a side are allowed");
        }
        return image;
    }

    private static Color ParseColor(string text) => Color.TryParseHtml(text, out var color) ? color : Color.Gray;

    internal static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
