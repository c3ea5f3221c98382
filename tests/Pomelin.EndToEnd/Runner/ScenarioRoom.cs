using Newtonsoft.Json.Linq;
using Pomelin.Engine.AR;

namespace Pomelin.EndToEnd.Runner;

/// <summary>
/// Room files for the scenarios, made from the app's default room: its QR poster holding a text of the scenario's (a
/// model link, a spot's address), and optionally the spot marker moved from the table to lie flat on the floor ahead.
/// The file goes into the computer's folder with the marker pictures beside it, and the computer's settings name it.
/// </summary>
public static class ScenarioRoom
{
    public const string PosterName = "QR poster";
    public const string MarkerName = "spot marker";

    /// <summary>Writes the room and points <paramref name="computer"/>'s "Simulation:RoomFile" setting at it; returns its path.</summary>
    /// <param name="markerOnFloor">Where on the floor the marker lies (metres across and ahead of the floor's centre), or none to leave it on the table.</param>
    public static string Use(ScenarioComputer computer, string posterText, (float Across, float Ahead)? markerOnFloor = null)
    {
        var source = SimulatedRoom.DefaultRoomPath;
        var room = JObject.Parse(StripComments(File.ReadAllText(source)));
        foreach (var print in (JArray)room["prints"]!)
        {
            if ((string?)print["name"] == PosterName)
            {
                print["qrText"] = posterText;
            }
            else if ((string?)print["name"] == MarkerName && markerOnFloor is var (across, ahead))
            {
                print["placement"] = new JObject
                {
                    ["surface"] = "floor", ["offset"] = new JArray(across, ahead), ["rotationDegrees"] = 0,
                };
            }
        }
        var folder = Path.Combine(computer.Folder, "room");
        CopyFolder(Path.Combine(Path.GetDirectoryName(source)!, "Markers"), Path.Combine(folder, "Markers"));
        var path = Path.Combine(folder, "Room.json");
        File.WriteAllText(path, room.ToString());
        // Read back as the app will read it, so a bad room fails here rather than inside the app.
        SimulatedRoom.Load(path);
        computer.Settings["Simulation:RoomFile"] = path;
        return path;
    }

    // The room files allow // comments, which the JSON reader here does not.
    private static string StripComments(string json) =>
        string.Join("\n", json.Split('\n').Where(line => !line.TrimStart().StartsWith("//", StringComparison.Ordinal)));

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }
}
