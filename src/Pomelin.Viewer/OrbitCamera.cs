using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Input;

namespace Pomelin.Viewer;

/// <summary>Keeps its camera on a sphere around a target: drag to turn around it, wheel (or W and S) to come closer or go back.</summary>
public sealed class OrbitCamera : Behaviour
{
    private Vector2 m_LastPointer;
    private bool m_Dragging;

    public Vector3 Target { get; set; } = new(0, 1, 0);

    public float Distance { get; set; } = 4f;

    /// <summary>Degrees around the vertical axis; 0 looks along +Z.</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees above the horizon.</summary>
    public float Pitch { get; set; } = 15f;

    protected override void LateUpdate()
    {
        var pointer = InputState.PointerPosition;
        if (InputState.PrimaryButton)
        {
            if (m_Dragging)
            {
                var delta = pointer - m_LastPointer;
                Yaw += delta.X * 0.4f;
                Pitch = Math.Clamp(Pitch - delta.Y * 0.4f, -80f, 80f);
            }
            m_Dragging = true;
            m_LastPointer = pointer;
        }
        else
        {
            m_Dragging = false;
        }
        var zoom = InputState.Wheel.Y + (InputState.GetKey(Key.W) ? 0.1f : 0) - (InputState.GetKey(Key.S) ? 0.1f : 0);
        Distance = Math.Clamp(Distance * MathF.Pow(0.9f, zoom), 0.3f, 50f);

        var yaw = Yaw * MathF.PI / 180;
        var pitch = Pitch * MathF.PI / 180;
        var offset = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
        Transform.Position = Target + offset * Distance;
        Transform.LookAt(Target);
    }
}
