/*
 * Turns room JSON into a RoomDescription whose values have passed a fixed list of checks, or
 * throws RoomFileException. Load guards the file's existence and size, then hands the text to
 * Parse, which deserializes it and runs a new Checker over the result. The Checker walks the room
 * in a set order, because prints look up wall and box names and the tile count uses sizes checked
 * earlier. The first failed check throws, so one message reports one problem. Nothing is corrected
 * on the way: the room returned is the object the serializer built.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>
/// Reads a room file (JSON, camel-case keys) and checks every value, so a broken file fails here with a message
/// naming the file and the entry instead of misbehaving later. Unknown keys are errors: they are usually typos.
/// </summary>
public static class RoomFile
{
    /// <summary>Room files larger than this are refused.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Surfaces may be cut into at most this many tiles in all, which bounds the cost of a detection pass.</summary>
    public const int MaxTiles = 50_000;

    /// <summary>
    /// Counted in UTF-16 chars, as string.Length does; a text of exactly this length still passes.
    /// </summary>
    public const int MaxQrTextLength = 1000;

    /// <summary>
    /// Deeper nesting than MaxDepth, an unknown key, or an explicit null for a property declared
    /// non-nullable surfaces as a JsonException, which Parse rewraps. The null rule does not reach
    /// into array elements, so Checker tests the entries of walls, boxes, prints and camera
    /// configurations for null itself.
    /// </summary>
    private static readonly JsonSerializerOptions s_Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Reads and checks a room file; throws <see cref="RoomFileException"/> when it is missing or broken.</summary>
    public static RoomDescription Load(string path)
    {
        // The bare file name labels the size, parse and check messages; the missing and unreadable
        // cases give the full path, since there the location is what matters.
        var name = Path.GetFileName(path);
        string json;
        try
        {
            var info = new FileInfo(path);
            // Exists is also false for a directory, which is therefore reported as a missing file.
            if (!info.Exists)
            {
                throw new RoomFileException($"room file '{path}' does not exist");
            }
            // Tested from the file's metadata, so an oversized file is refused before its text is
            // loaded into memory.
            if (info.Length > MaxFileBytes)
            {
                throw new RoomFileException($"room file '{name}' is {info.Length} bytes; at most {MaxFileBytes} are allowed");
            }
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The filter lets the two RoomFileExceptions thrown inside the try pass unchanged, as
            // that type derives straight from Exception. A file deleted after the existence check
            // raises an IOException and lands here.
            throw new RoomFileException($"room file '{path}' could not be read: {e.Message}", e);
        }
        return Parse(json, name);
    }

    /// <summary>Parses and checks room JSON; <paramref name="sourceName"/> names it in error messages.</summary>
    public static RoomDescription Parse(string json, string sourceName = "room file")
    {
        RoomDescription? room;
        try
        {
            room = JsonSerializer.Deserialize<RoomDescription>(json, s_Options);
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 0 } p ? $" at {p}" : "";
            var line = e.LineNumber is { } l ? $" (line {l + 1})" : "";
            throw new RoomFileException($"{sourceName}: not a valid room{where}{line}: {FirstSentence(e.Message)}", e);
        }
        // The JSON literal null is valid input and deserializes to a null reference without
        // throwing.
        if (room is null)
        {
            throw new RoomFileException($"{sourceName}: the file holds no room");
        }
        // A Checker collects surface names while it runs, so each parse needs a new one; a reused
        // one would report the names of the previous room as duplicates.
        new Checker(sourceName).Check(room);
        return room;
    }

    /// <summary>
    /// The serializer appends the path and line to its message, which Parse already shows in its
    /// own form. "Bad value. Path: $.floor | LineNumber: 3" becomes "Bad value"; a message without
    /// that tail is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Holds the rules for one room. Every check ends in Require, so code after a check may rely on
    /// what it established.
    /// </summary>
    private sealed class Checker(string source)
    {
        /// <summary>
        /// Names shared by walls and boxes, since a print's placement finds its surface by name
        /// alone. Seeding "floor" reserves it for the floor. Comparison is ordinal, so "Desk" and
        /// "desk" are two names.
        /// </summary>
        private readonly HashSet<string> m_SurfaceNames = new(StringComparer.Ordinal) { "floor" };

        /// <summary>
        /// Order matters: walls and boxes must pass before prints, whose placement lookup reads
        /// their names without null tests, and before detection, whose tile count indexes their
        /// arrays.
        /// </summary>
        public void Check(RoomDescription room)
        {
            CheckFloor(room.Floor);
            for (var i = 0; i < room.Walls.Length; i++)
            {
                CheckWall(room.Walls[i], $"walls[{i}]");
            }
            for (var i = 0; i < room.Boxes.Length; i++)
            {
                CheckBox(room.Boxes[i], $"boxes[{i}]");
            }
            // Kept apart from the surface names, so a print may share its name with a wall or a
            // box.
            var printNames = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < room.Prints.Length; i++)
            {
                var print = room.Prints[i];
                var where = $"prints[{i}]";
                // Must be its own call before the next one: arguments are evaluated before Require
                // runs, so reading print.Name in the same call would fail on a null entry.
                Require(print is not null, where, "is empty");
                Require(!string.IsNullOrWhiteSpace(print!.Name), where, "needs a name");
                Require(printNames.Add(print.Name), where, $"the name \"{print.Name}\" is used twice");
                CheckPrint(room, print, $"{where} (\"{print.Name}\")");
            }
            CheckLighting(room.Lighting);
            CheckNoise(room.Noise);
            CheckDetection(room);
            CheckDevice(room.Device);
            CheckPhone(room.Phone);
        }

        private void CheckFloor(FloorDescription floor)
        {
            Finite(floor.Height, "floor.height");
            Positive(floor.Width, "floor.width");
            Positive(floor.Depth, "floor.depth");
            Vector(floor.Center, 2, "floor.center");
            ColorText(floor.Color, "floor.color");
        }

        private void CheckWall(WallDescription wall, string where)
        {
            Require(wall is not null, where, "is empty");
            Named(wall!.Name, where);
            where = $"{where} (\"{wall.Name}\")";
            Vector(wall.From, 2, $"{where}.from");
            Vector(wall.To, 2, $"{where}.to");
            // Distance between the two ends. From (0, 0) to (0.03, 0.03) gives about 0.042 and is
            // refused. The indexing relies on the two Vector checks above it.
            var length = MathF.Sqrt(MathF.Pow(wall.To[0] - wall.From[0], 2) + MathF.Pow(wall.To[1] - wall.From[1], 2));
            Require(length >= 0.05f, where, "its ends must be at least 0.05 apart");
            Positive(wall.Height, $"{where}.height");
            Positive(wall.Thickness, $"{where}.thickness");
            ColorText(wall.Color, $"{where}.color");
        }

        private void CheckBox(BoxDescription box, string where)
        {
            Require(box is not null, where, "is empty");
            Named(box!.Name, where);
            where = $"{where} (\"{box.Name}\")";
            Vector(box.Position, 2, $"{where}.position");
            Vector(box.Size, 3, $"{where}.size");
            Require(box.Size.All(v => v > 0), $"{where}.size", "every side must be above 0");
            Finite(box.YawDegrees, $"{where}.yawDegrees");
            Finite(box.Elevation, $"{where}.elevation");
            Require(box.Elevation >= 0, $"{where}.elevation", "must be 0 or more");
            ColorText(box.Color, $"{where}.color");
        }

        /// <summary>
        /// Also records the name, so it must run exactly once per wall or box; a second call for
        /// the same entry would report a duplicate.
        /// </summary>
        private void Named(string name, string where)
        {
            Require(!string.IsNullOrWhiteSpace(name), where, "needs a name");
            Require(m_SurfaceNames.Add(name), where,
                name == "floor" ? "\"floor\" is the floor's own name" : $"the name \"{name}\" is used twice");
        }

        private void CheckPrint(RoomDescription room, PrintDescription print, string where)
        {
            // Comparing the two null tests with != is an exclusive or: it fails when both are
            // given and when neither is.
            Require((print.Image is null) != (print.QrText is null), where, "needs exactly one of \"image\" and \"qrText\"");
            if (print.Image is not null)
            {
                RelativePath(print.Image, $"{where}.image");
            }
            if (print.QrText is not null)
            {
                Require(print.QrText.Length is > 0 and <= MaxQrTextLength, $"{where}.qrText",
                    $"must hold 1 to {MaxQrTextLength} characters");
            }
            Positive(print.WidthMeters, $"{where}.widthMeters");
            Require(print.WidthMeters <= 5, $"{where}.widthMeters", "must be at most 5");
            Require((print.Pose is null) != (print.Placement is null), where, "needs exactly one of \"pose\" and \"placement\"");
            if (print.Pose is { } pose)
            {
                Vector(pose.Position, 3, $"{where}.pose.position");
                Vector(pose.RotationDegrees, 3, $"{where}.pose.rotationDegrees");
            }
            if (print.Placement is { } placement)
            {
                var surface = placement.Surface;
                // Walls and boxes have passed their own checks by now, so their entries are not
                // null. The match is case-sensitive, and the false plane cannot carry a print.
                Require(surface == "floor" || room.Walls.Any(w => w.Name == surface) || room.Boxes.Any(b => b.Name == surface),
                    $"{where}.placement.surface", $"\"{surface}\" is not \"floor\", a wall or a box of this room");
                Vector(placement.Offset, 2, $"{where}.placement.offset");
                Finite(placement.RotationDegrees, $"{where}.placement.rotationDegrees");
            }
        }

        private void RelativePath(string path, string where)
        {
            Require(path.Length is > 0 and <= 260, where, "must be a file path of 1 to 260 characters");
            // IsPathRooted depends on the platform: "C:\a.png" is not rooted on Linux. Refusing
            // backslashes and colons as well makes such a path fail everywhere.
            Require(!Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains(':'), where,
                $"\"{path}\" must be a path relative to the room file's folder, with forward slashes");
            // Looks at whole segments: "a/../b.png", "./b.png" and "a//b.png" fail, while
            // "a..b.png" passes.
            Require(path.Split('/').All(part => part is not ("" or "." or "..")), where,
                $"\"{path}\" must stay inside the room file's folder");
            // Lower-casing lets "POSTER.PNG" through. Only the name is tested here, not the file's
            // existence or content.
            var extension = Path.GetExtension(path).ToLowerInvariant();
            Require(extension is ".png" or ".jpg" or ".jpeg", where, $"\"{path}\" must be a PNG or JPEG file");
        }

        private void CheckLighting(LightingDescription lighting)
        {
            ColorText(lighting.AmbientColor, "lighting.ambientColor");
            NonNegative(lighting.AmbientIntensity, "lighting.ambientIntensity");
            Vector(lighting.LightDirection, 3, "lighting.lightDirection");
            // A zero vector has no direction to normalize. The length is otherwise free, as
            // RoomFaces.Lit normalizes it.
            Require(lighting.LightDirection.Any(v => v != 0), "lighting.lightDirection", "must not be zero");
            ColorText(lighting.LightColor, "lighting.lightColor");
            NonNegative(lighting.LightIntensity, "lighting.lightIntensity");
        }

        private void CheckNoise(NoiseDescription noise)
        {
            Bounded(noise.PlaneHeight, 0.5f, "noise.planeHeight");
            Bounded(noise.PlaneExtent, 0.5f, "noise.planeExtent");
            Bounded(noise.ImagePosition, 0.5f, "noise.imagePosition");
            Bounded(noise.ImageAngleDegrees, 45f, "noise.imageAngleDegrees");
        }

        private void CheckDetection(RoomDescription room)
        {
            var d = room.Detection;
            // The finite test is needed because infinity would pass the comparison. The lower
            // limit also keeps CountTiles from dividing by zero.
            Require(float.IsFinite(d.TileSize) && d.TileSize >= 0.02f, "detection.tileSize", "must be at least 0.02");
            Positive(d.MaxRange, "detection.maxRange");
            NonNegative(d.ObserveSeconds, "detection.observeSeconds");
            NonNegative(d.DelaySeconds, "detection.delaySeconds");
            Positive(d.IntervalSeconds, "detection.intervalSeconds");
            Require(d.MinTilesPerPlane >= 1, "detection.minTilesPerPlane", "must be at least 1");
            Require(float.IsFinite(d.MeshChunkSize) && d.MeshChunkSize >= 0.1f, "detection.meshChunkSize", "must be at least 0.1");
            if (d.FalsePlane is { } falsePlane)
            {
                Vector(falsePlane.Center, 3, "detection.falsePlane.center");
                Vector(falsePlane.Size, 2, "detection.falsePlane.size");
                Require(falsePlane.Size.All(v => v > 0), "detection.falsePlane.size", "both sides must be above 0");
            }
            // Comes last because the count reads the tile size and the false plane's sides checked
            // above, besides the sizes of the floor, walls and boxes.
            Require(CountTiles(room) <= MaxTiles, "detection.tileSize",
                $"cuts the room into more than {MaxTiles} tiles; use larger tiles or a smaller room");
        }

        /// <summary>
        /// Adds up the tiles of the detectable surfaces: the floor, one face per wall, the top of
        /// each box and the false plane if there is one.
        /// </summary>
        private static long CountTiles(RoomDescription room)
        {
            var tile = room.Detection.TileSize;
            // Each side is rounded up, so a partly filled tile counts as a whole one. A 5 by 4
            // floor with 0.3 tiles gives 17 * 14 = 238.
            long Tiles(float a, float b) => (long)MathF.Ceiling(a / tile) * (long)MathF.Ceiling(b / tile);
            var count = Tiles(room.Floor.Width, room.Floor.Depth);
            foreach (var wall in room.Walls)
            {
                var length = MathF.Sqrt(MathF.Pow(wall.To[0] - wall.From[0], 2) + MathF.Pow(wall.To[1] - wall.From[1], 2));
                count += Tiles(length, wall.Height);
            }
            foreach (var box in room.Boxes)
            {
                // Only the top counts, so the sides are X and Z; the height, Size[1], adds no
                // tiles.
                count += Tiles(box.Size[0], box.Size[2]);
            }
            if (room.Detection.FalsePlane is { } falsePlane)
            {
                count += Tiles(falsePlane.Size[0], falsePlane.Size[1]);
            }
            return count;
        }

        private void CheckDevice(DeviceDescription device)
        {
            Require(device.CameraConfigurations.Length > 0, "device.cameraConfigurations", "needs at least one configuration");
            for (var i = 0; i < device.CameraConfigurations.Length; i++)
            {
                var c = device.CameraConfigurations[i];
                var where = $"device.cameraConfigurations[{i}]";
                Require(c is not null, where, "is empty");
                Require(c!.Width is > 0 and <= 16384 && c.Height is > 0 and <= 16384, where, "width and height must be 1 to 16384");
                // A missing frame rate is accepted, but 0 is not.
                Require(c.FrameRate is null or (> 0 and <= 1000), $"{where}.frameRate", "must be 1 to 1000 when given");
            }
            Require(device.ScreenWidth is > 0 and <= 16384 && device.ScreenHeight is > 0 and <= 16384, "device",
                "screenWidth and screenHeight must be 1 to 16384");
            Require(device.SessionStartupFrames is >= 0 and <= 10_000, "device.sessionStartupFrames", "must be 0 to 10000");
        }

        private void CheckPhone(PhoneDescription phone)
        {
            Vector(phone.StartPosition, 3, "phone.startPosition");
            Finite(phone.StartYawDegrees, "phone.startYawDegrees");
            // The limit comes from PhoneCamera, so changing it there also changes which room files
            // are accepted.
            Require(float.IsFinite(phone.StartPitchDegrees) && MathF.Abs(phone.StartPitchDegrees) <= PhoneCamera.MaxPitchDegrees,
                "phone.startPitchDegrees", $"must be between -{PhoneCamera.MaxPitchDegrees} and {PhoneCamera.MaxPitchDegrees}");
            Finite(phone.StartRollDegrees, "phone.startRollDegrees");
            // Needs no separate finite test: NaN fails both comparisons and infinity fails the
            // upper one.
            Require(phone.FieldOfViewDegrees is >= 10 and <= 150, "phone.fieldOfViewDegrees", "must be 10 to 150");
            Positive(phone.MoveSpeed, "phone.moveSpeed");
            Positive(phone.TurnSpeedDegrees, "phone.turnSpeedDegrees");
        }

        /// <summary>
        /// After this call, callers may index up to length - 1. The null and length test goes first
        /// because All would throw on a null array.
        /// </summary>
        private void Vector(float[] values, int length, string where)
        {
            Require(values is not null && values.Length == length, where, $"must be a list of {length} numbers");
            Require(values!.All(float.IsFinite), where, "must hold finite numbers");
        }

        private void Finite(float value, string where) => Require(float.IsFinite(value), where, "must be a finite number");

        private void Positive(float value, string where) =>
            Require(float.IsFinite(value) && value > 0, where, "must be a number above 0");

        private void NonNegative(float value, string where) =>
            Require(float.IsFinite(value) && value >= 0, where, "must be a number of 0 or more");

        private void Bounded(float value, float max, string where) =>
            Require(float.IsFinite(value) && value >= 0 && value <= max, where, $"must be 0 to {max}");

        /// <summary>
        /// RoomFaces falls back to white for text it cannot parse with this same method, so a
        /// mistyped colour would otherwise show up only as a white surface.
        /// </summary>
        private void ColorText(string text, string where) =>
            Require(Color.TryParseHtml(text, out _), where, $"\"{text}\" is not a colour like \"#RRGGBB\"");

        /// <summary>
        /// Builds messages such as: room.json: walls[0] ("north").height: must be a number above 0.
        /// The where and problem texts are composed even when the condition holds, so they must not
        /// dereference anything not yet checked.
        /// </summary>
        private void Require(bool condition, string where, string problem)
        {
            if (!condition)
            {
                throw new RoomFileException($"{source}: {where}: {problem}");
            }
        }
    }
}
