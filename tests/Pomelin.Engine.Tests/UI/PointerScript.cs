/*
 * Turns pointer gestures into changes of a scripted device followed by host steps, so controls
 * receive them through the normal input and event path. The device keeps its position and button
 * between calls, so a gesture is built by calling Press, MoveTo and Release in order.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.UI.Events;

namespace Pomelin.Engine.Tests.UI;

/// <summary>Drives the primary pointer through the input state, one frame per step, for control tests.</summary>
internal sealed class PointerScript
{
    private readonly HeadlessHost m_Host;

    public PointerScript(HeadlessHost host)
    {
        m_Host = host;
        InputState.Install(Device);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public ScriptedInputDevice Device { get; } = new();

    public void Press(Vector2 at)
    {
        // Position and button change before the same step, so the press is seen at the new place.
        Device.PointerPosition = at;
        Device.PrimaryButton = true;
        m_Host.Step();
    }

    public void MoveTo(Vector2 to)
    {
        Device.PointerPosition = to;
        m_Host.Step();
    }

    public void Release()
    {
        // The position is left alone, so the release lands wherever the last Press, MoveTo or
        // Wheel put the pointer.
        Device.PrimaryButton = false;
        m_Host.Step();
    }

    public void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    public void Wheel(Vector2 at, float notches)
    {
        Device.PointerPosition = at;
        // The device must hold the scroll before the step, since that frame is what delivers it.
        Device.Scroll(new Vector2(0, notches));
        m_Host.Step();
    }
}
