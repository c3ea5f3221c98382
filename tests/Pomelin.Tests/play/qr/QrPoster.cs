using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;

namespace Pomelin.Tests.Play.Qr;

/// <summary>The simulated room's poster with its code swapped for a text of the test's, and the phone held up to it.</summary>
public static class QrPoster
{
    /// <summary>Hangs the room's own poster with <paramref name="text"/> in its code; the camera draws the room as changed.</summary>
    public static RoomPrint Hang(string text)
    {
        var json = File.ReadAllText(SimulatedRoom.DefaultRoomPath);
        var spotLink = SimulatedRoom.Load(SimulatedRoom.DefaultRoomPath).Prints.Single(p => p.QrText is not null).QrText!;
        var description = RoomFile.Parse(json.Replace(spotLink, text));
        var room = SimulatedRoom.Build(description, Path.GetDirectoryName(SimulatedRoom.DefaultRoomPath)!);
        EngineObject.FindFirstObjectByType<ARRoomView>()!.Room = room;
        return room.Prints.Single(p => p.QrText == text);
    }

    /// <summary>The phone 0.6 m in front of the poster, moved aside by <paramref name="aside"/>; the front wall faces the phone's starting direction.</summary>
    public static void HoldUpTo(RoomPrint poster, Vector3 aside = default)
    {
        var phone = EngineObject.FindFirstObjectByType<PhoneCamera>()!;
        phone.PoseSource = new ScriptedPoseTimeline([new CameraKeyPose(0, poster.Position + poster.Normal * 0.6f + aside, 0, 0)]);
    }
}
