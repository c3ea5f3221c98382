/*
 * Checks how room files are read and turned into a simulated room, and how faulty ones are
 * refused. The default room is compared with the positions, directions and sight lines its file
 * should give. Broken JSON goes straight to RoomFile.Parse, while faults that show up only when
 * the room is built, such as an unreadable picture, are written to a temporary folder and loaded
 * with SimulatedRoom.Load. Either way the failure must be a RoomFileException whose message points
 * to the cause.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.AR;

public class RoomFileTests : IDisposable
{
    /// <summary>
    /// A valid floor entry without outer braces, to be spliced into the JSON below so that only the
    /// entry under test is wrong. In the $$ raw strings a hole is written with double braces, so
    /// single braces stay plain JSON.
    /// </summary>
    private const string Floor = """ "floor": { "height": -1.3, "width": 4, "depth": 4 } """;

    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a folder of
    /// its own, and Dispose deletes it with everything in it.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-room-").FullName;

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void Default_room_builds_its_surfaces_and_prints_where_the_file_puts_them()
    {
        var room = ARTestRooms.Default();

        // Compares order as well as names, so a surface that moves within the list fails here.
        Assert.Equal(["floor", "front wall", "left wall", "right wall", "back wall", "table", "sofa", "shelf"],
            room.Surfaces.Select(s => s.Name));
        var table = room.Surfaces.Single(s => s.Name == "table");
        // A box's top is the floor height plus its own height: -1.3 + 0.72 = -0.58.
        Assert.Equal(-1.3f + 0.72f, table.Center.Y, 4);
        Assert.Equal(PlaneAlignment.Vertical, room.Surfaces.Single(s => s.Name == "left wall").Alignment);
        // Walls face into the room.
        Assert.True(Vector3.Dot(room.Surfaces.Single(s => s.Name == "front wall").Normal, -Vector3.UnitZ) > 0.999f);

        var marker = room.Prints.Single(p => p.Name == "spot marker");
        Assert.Equal(256, marker.Image.Width);
        Assert.Equal(new Vector2(0.2f, 0.2f), marker.Size);
        // With the table top at -0.58, the print must lie above it but below -0.57, so that it
        // rests on the table without being level with it.
        Assert.True(marker.Position.Y > table.Center.Y && marker.Position.Y < table.Center.Y + 0.01f);
        Assert.True(Vector3.Dot(marker.Normal, Vector3.UnitY) > 0.999f);

        var poster = room.Prints.Single(p => p.Name == "QR poster");
        Assert.Equal("https://spots.pomelin.example/demo/pomelin_spot_info.json", poster.QrText);
        Assert.True(Vector3.Dot(poster.Normal, -Vector3.UnitZ) > 0.999f, "the poster faces into the room");
        // On a wall the picture's top points up.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, poster.Rotation), Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Walls_and_furniture_hide_what_lies_behind_them()
    {
        var room = ARTestRooms.Default();
        var eye = Vector3.Zero;
        var table = room.Surfaces.Single(s => s.Name == "table");

        // A surface must not count as hiding a point on itself, or the table top could not be seen
        // at all.
        Assert.False(room.IsBlocked(eye, table.Center), "the table's own top is not hidden by the table");
        // The target's height is -0.58 - 0.77 = -1.35, directly below the table's centre, so the
        // line from the eye has to pass through the table.
        Assert.True(room.IsBlocked(eye, table.Center - new Vector3(0, 0.72f + 0.05f, 0)),
            "the floor under the table is hidden by it");
        Assert.True(room.IsBlocked(eye, new Vector3(0, 0, 5)), "nothing behind the front wall is seen");
    }

    /// <summary>
    /// Pairs a JSON text with a piece of the message it must cause. Unknown names such as "flor" or
    /// "color" are errors too, so a misspelt entry is not silently ignored. In the tile row, the 40
    /// by 3 m wall with 0.02 m tiles needs 2000 * 150 = 300000 tiles, while the floor alone needs
    /// 200 * 200 = 40000 and would stay under the limit.
    /// </summary>
    public static TheoryData<string, string> BrokenRooms => new()
    {
        { "{ not json", "not a valid room" },
        { "{ }", "floor" },
        { $$"""{ {{Floor}}, "flor": 1 }""", "flor" },
        { """{ "floor": { "height": -1.3, "width": -4, "depth": 4 } }""", "floor.width: must be a number above 0" },
        { """{ "floor": { "height": -1.3, "width": 4, "depth": 4, "center": [0] } }""", "floor.center: must be a list of 2 numbers" },
        { """{ "floor": { "height": -1.3, "width": 4, "depth": 4, "color": "brown" } }""", "floor.color" },
        { $$"""{ {{Floor}}, "boxes": [ { "name": "a", "position": [0, 0], "size": [1, 0, 1] } ] }""", "boxes[0] (\"a\").size: every side must be above 0" },
        { $$"""{ {{Floor}}, "boxes": [ { "name": "a", "position": [0, 0], "size": [1, 1, 1] }, { "name": "a", "position": [1, 1], "size": [1, 1, 1] } ] }""", "used twice" },
        { $$"""{ {{Floor}}, "walls": [ { "name": "w", "from": [0, 0], "to": [0, 0] } ] }""", "at least 0.05 apart" },
        { $$"""{ {{Floor}}, "prints": [ { "name": "p", "qrText": "x", "image": "a.png", "widthMeters": 0.2, "pose": { "position": [0, 0, 0] } } ] }""", "exactly one of \"image\" and \"qrText\"" },
        { $$"""{ {{Floor}}, "prints": [ { "name": "p", "qrText": "x", "widthMeters": 0.2 } ] }""", "exactly one of \"pose\" and \"placement\"" },
        { $$"""{ {{Floor}}, "prints": [ { "name": "p", "qrText": "x", "widthMeters": 0, "pose": { "position": [0, 0, 0] } } ] }""", "widthMeters" },
        { $$"""{ {{Floor}}, "prints": [ { "name": "p", "qrText": "x", "widthMeters": 0.2, "placement": { "surface": "ceiling" } } ] }""", "\"ceiling\" is not \"floor\", a wall or a box" },
        { $$"""{ {{Floor}}, "prints": [ { "name": "p", "image": "../secret.png", "widthMeters": 0.2, "pose": { "position": [0, 0, 0] } } ] }""", "must stay inside the room file's folder" },
        { $$"""{ {{Floor}}, "prints": [ { "name": "p", "image": "/etc/a.png", "widthMeters": 0.2, "pose": { "position": [0, 0, 0] } } ] }""", "relative to the room file's folder" },
        { $$"""{ {{Floor}}, "prints": [ { "name": "p", "image": "notes.txt", "widthMeters": 0.2, "pose": { "position": [0, 0, 0] } } ] }""", "PNG or JPEG" },
        { $$"""{ {{Floor}}, "detection": { "tileSize": 0.02 }, "walls": [ { "name": "w", "from": [0, 0], "to": [40, 0], "height": 3 } ] }""", "more than 50000 tiles" },
        { $$"""{ {{Floor}}, "device": { "cameraConfigurations": [] } }""", "at least one configuration" },
        { $$"""{ {{Floor}}, "phone": { "fieldOfViewDegrees": 200 } }""", "phone.fieldOfViewDegrees" },
    };

    [Theory]
    [MemberData(nameof(BrokenRooms))]
    public void A_broken_room_file_fails_with_a_message_naming_the_entry(string json, string expected)
    {
        // Parse gets the text itself, so no broken.json has to exist; the name serves as the
        // prefix of the message checked below.
        var error = Assert.Throws<RoomFileException>(() => RoomFile.Parse(json, "broken.json"));

        Assert.StartsWith("broken.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("missing.png", "does not exist")]
    [InlineData("garbage.png", "could not be read")]
    public void A_print_whose_picture_is_missing_or_broken_fails_when_the_room_is_built(string image, string expected)
    {
        // Five bytes that are no PNG. They are written in both cases, while missing.png is never
        // created, so one setup serves both.
        File.WriteAllBytes(Path.Combine(m_Folder, "garbage.png"), [1, 2, 3, 4, 5]);
        var path = WriteRoom($$"""{ {{Floor}}, "prints": [ { "name": "p", "image": "{{image}}", "widthMeters": 0.2, "placement": { "surface": "floor" } } ] }""");

        var error = Assert.Throws<RoomFileException>(() => SimulatedRoom.Load(path));

        Assert.Contains("prints[0] (\"p\")", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_print_placed_off_its_surface_fails_when_the_room_is_built()
    {
        // The floor is 4 m wide and reaches 2 m from its middle, so an offset of 3 m puts the
        // whole print beyond the edge.
        var path = WriteRoom($$"""{ {{Floor}}, "prints": [ { "name": "p", "qrText": "x", "widthMeters": 0.2, "placement": { "surface": "floor", "offset": [3, 0] } } ] }""");

        var error = Assert.Throws<RoomFileException>(() => SimulatedRoom.Load(path));

        Assert.Contains("lies outside \"floor\"", error.Message);
    }

    [Fact]
    public void A_missing_room_file_is_a_clear_error()
    {
        // Assert.Throws accepts only this exact type, so a plain file-not-found exception from the
        // platform would fail the test.
        var error = Assert.Throws<RoomFileException>(() => SimulatedRoom.Load(Path.Combine(m_Folder, "none.json")));

        Assert.Contains("does not exist", error.Message);
    }

    /// <summary>
    /// Writes the room into the test's folder, next to any picture it names by relative path. The
    /// file name is fixed, so a second call in the same test would overwrite the first room.
    /// </summary>
    private string WriteRoom(string json)
    {
        var path = Path.Combine(m_Folder, "room.json");
        File.WriteAllText(path, json);
        return path;
    }
}
