using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>One key pose of a scripted camera path: where the phone is at a time, with its angles in degrees.</summary>
public readonly record struct CameraKeyPose(double TimeSeconds, Vector3 Position, float YawDegrees, float PitchDegrees,
    float RollDegrees = 0f)
{
    public ARPose Pose => ARPose.FromAngles(Position, YawDegrees, PitchDegrees, RollDegrees);
}
