using System.Numerics;
using Pomelin.Engine.Input;

namespace Pomelin.Engine.AR;

/// <summary>
/// The phone held by a person at the desk: arrows move forward, back and sideways along the ground, PageUp and
/// PageDown raise and lower, I and K tilt up and down, J and L turn left and right, U and O roll left and right.
/// None of these keys is one the app uses.
/// </summary>
public sealed class KeyboardPoseSource : IPhonePoseSource
{
    private Vector3 m_Position;
    private float m_Yaw;
    private float m_Pitch;
    private float m_Roll;

    public KeyboardPoseSource(PhoneDescription phone)
    {
        m_Position = new Vector3(phone.StartPosition[0], phone.StartPosition[1], phone.StartPosition[2]);
        m_Yaw = phone.StartYawDegrees;
        m_Pitch = phone.StartPitchDegrees;
        m_Roll = phone.StartRollDegrees;
        MoveSpeed = phone.MoveSpeed;
        TurnSpeedDegrees = phone.TurnSpeedDegrees;
    }

    /// <summary>Metres per second.</summary>
    public float MoveSpeed { get; set; }

    /// <summary>Degrees per second.</summary>
    public float TurnSpeedDegrees { get; set; }

    public ARPose Advance(float deltaSeconds)
    {
        var turn = TurnSpeedDegrees * deltaSeconds;
        m_Yaw += turn * Axis(Key.J, Key.L);
        m_Pitch = Math.Clamp(m_Pitch + turn * Axis(Key.K, Key.I), -PhoneCamera.MaxPitchDegrees, PhoneCamera.MaxPitchDegrees);
        m_Roll += turn * Axis(Key.O, Key.U);

        // Walking follows the heading only, so tilting the phone does not make it climb or sink.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SimulatedRoom.Radians(m_Yaw));
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        var right = Vector3.Transform(-Vector3.UnitX, heading);
        var step = forward * Axis(Key.Up, Key.Down) + right * Axis(Key.Right, Key.Left) + Vector3.UnitY * Axis(Key.PageUp, Key.PageDown);
        m_Position += step * (MoveSpeed * deltaSeconds);
        return ARPose.FromAngles(m_Position, m_Yaw, m_Pitch, m_Roll);
    }

    private static float Axis(Key positive, Key negative) =>
        (InputState.GetKey(positive) ? 1f : 0f) - (InputState.GetKey(negative) ? 1f : 0f);
}
