/*
 * Writes a scenario room into a temporary folder and loads it back, checking the poster's text and
 * the marker's new place.
 */
using Pomelin.Engine.AR;
using Pomelin.Engine.Resources;

namespace Pomelin.EndToEnd.Runner;

public sealed class ScenarioRoomTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-room-").FullName;

    public ScenarioRoomTests() => ResourceStore.ContentRoot = RepositoryContent.Folder;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void The_poster_holds_the_scenarios_text_and_the_marker_lies_flat_on_the_floor()
    {
        var computer = new ScenarioComputer(m_Folder, new Dictionary<string, string>());
        // Made outside m_Folder, so Dispose would leave it behind; the non-recursive delete works
        // because the constructor puts nothing in it.
        Directory.Delete(computer.RuntimeFolder);

        var path = ScenarioRoom.Use(computer, "http://127.0.0.1:5000/models/a.zip", markerOnFloor: (0.2f, -1.0f));

        Assert.Equal(path, computer.Settings["Simulation:RoomFile"]);
        var room = SimulatedRoom.Load(path);
        Assert.Equal("http://127.0.0.1:5000/models/a.zip", room.Prints.Single(p => p.QrText is not null).QrText);
        // Both Single calls together require exactly two prints in the room, one with a QR text
        // and one without.
        var marker = room.Prints.Single(p => p.QrText is null);
        // At most 1 cm above the floor, which a marker left on the table would exceed.
        Assert.InRange(marker.Position.Y - room.Description.Floor.Height, 0, 0.01f);
        // Face up.
        Assert.True(marker.Normal.Y > 0.99f, $"the marker faces {marker.Normal}");
    }
}
