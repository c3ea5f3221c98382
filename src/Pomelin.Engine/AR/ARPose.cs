using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>A position and rotation in world space.</summary>
public readonly record struct ARPose(Vector3 Position, Quaternion Rotation)
{
    public static readonly ARPose Identity = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>A pose from Euler angles in degrees: roll about Z, then pitch about X (positive looks down), then yaw about Y.</summary>
    public static ARPose FromAngles(Vector3 position, float yawDegrees, float pitchDegrees, float rollDegrees = 0f) =>
        new(position, Quaternion.CreateFromYawPitchRoll(SimulatedRoom.Radians(yawDegrees), SimulatedRoom.Radians(pitchDegrees),
            SimulatedRoom.Radians(rollDegrees)));
}
