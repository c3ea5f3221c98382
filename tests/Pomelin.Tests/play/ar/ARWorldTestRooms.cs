using System.Globalization;
using System.Numerics;
using Pomelin.Engine.AR;

namespace Pomelin.Tests.Play.AR;

/// <summary>
/// A small seeded room for the AR world's tests: a 4 x 4 floor ahead of the phone with a table and a stool side by side
/// further ahead, no noise, and surfaces detected in the first pass that sees them, so each view gives known events.
/// </summary>
internal static class ARWorldTestRooms
{
    public const float FLOOR_HEIGHT = -1.3f;
    public const float TABLE_HEIGHT = -0.6f;

    /// <summary>Straight down at the floor near the phone: no box in view.</summary>
    public static readonly CameraKeyPose FloorOnly = new(0, new Vector3(0, 0, 0.5f), 0, 89);

    /// <summary>Ahead and down: the floor, the table and the stool.</summary>
    public static readonly CameraKeyPose FloorAndBoxes = new(0, new Vector3(0, 0, 0.5f), 0, 40);

    /// <summary>Just above the table top, looking straight down: the table fills the view.</summary>
    public static readonly CameraKeyPose TableOnly = new(0, new Vector3(0.8f, TABLE_HEIGHT + 0.4f, 2.5f), 0, 89);

    public static SimulatedRoom Build(bool meshSupported = false, float floorHeight = FLOOR_HEIGHT,
        CameraConfigurationDescription[]? cameraConfigurations = null)
    {
        var description = RoomFile.Parse($$"""
            {
              "seed": 11,
              "floor": { "height": {{Number(floorHeight)}}, "width": 4, "depth": 4, "center": [0, 1.5] },
              "boxes": [
                { "name": "table", "position": [0.8, 2.5], "size": [1.2, {{Number(TABLE_HEIGHT - FLOOR_HEIGHT)}}, 1.0] },
                { "name": "stool", "position": [-0.8, 2.5], "size": [0.6, 0.4, 0.6] }
              ],
              "noise": { "planeHeight": 0, "planeExtent": 0, "imagePosition": 0, "imageAngleDegrees": 0 },
              "detection": { "delaySeconds": 0, "observeSeconds": 0 },
              "device": { "meshSupported": {{(meshSupported ? "true" : "false")}}, "sessionStartupFrames": 1 }
            }
            """);
        if (cameraConfigurations is not null)
        {
            description = description with { Device = description.Device with { CameraConfigurations = cameraConfigurations } };
        }
        return SimulatedRoom.Build(description, RepositoryContent.File("AR"));
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static ScriptedPoseTimeline Hold(CameraKeyPose pose) => new([pose]);
}
