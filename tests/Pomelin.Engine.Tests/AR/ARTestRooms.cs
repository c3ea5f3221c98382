using System.Numerics;
using Pomelin.Engine.AR;

namespace Pomelin.Engine.Tests.AR;

/// <summary>The default room from the repository's content folder, and small rooms written for one test.</summary>
internal static class ARTestRooms
{
    public static string ContentFolder { get; } = Path.Combine(RepositoryContent.Folder, "AR");

    public static string DefaultRoomPath => Path.Combine(ContentFolder, "DefaultRoom.json");

    public static SimulatedRoom Default() => SimulatedRoom.Load(DefaultRoomPath);

    public static SimulatedRoom Build(RoomDescription description) => SimulatedRoom.Build(description, ContentFolder);

    /// <summary>
    /// A bare room: a 4 x 4 floor at -1.3 ahead of the phone, a table to the left-front and nothing else; no noise
    /// unless asked, detection passes every 0.1 s, the session running after one frame.
    /// </summary>
    public static RoomDescription Bare() => RoomFile.Parse("""
        {
          "seed": 7,
          "floor": { "height": -1.3, "width": 4, "depth": 4, "center": [0, 1.5] },
          "boxes": [ { "name": "table", "position": [1.2, 2.0], "size": [0.8, 0.7, 0.6] } ],
          "noise": { "planeHeight": 0, "planeExtent": 0, "imagePosition": 0, "imageAngleDegrees": 0 },
          "detection": { "delaySeconds": 0 },
          "device": { "sessionStartupFrames": 1 }
        }
        """);

    /// <summary>A camera path holding one pose.</summary>
    public static ScriptedPoseTimeline Hold(Vector3 position, float yaw, float pitch) =>
        new([new CameraKeyPose(0, position, yaw, pitch)]);

}
