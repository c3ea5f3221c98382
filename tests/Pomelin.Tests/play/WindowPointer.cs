using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Testing;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Tests.Play;

/// <summary>
/// The pointer of a window test: a scripted device read through the desktop mouse-to-touch emulator in place of the
/// window's own mouse, so presses take the same road a person's mouse does. As with the headless driver, a press
/// lands on an element's visible centre only after checking that the element is the top-most thing there.
/// </summary>
public sealed class WindowPointer
{
    private readonly WindowHost m_Host;

    public WindowPointer(WindowHost host)
    {
        m_Host = host;
        InputState.Install(Device, new MouseTouchEmulator());
    }

    public ScriptedInputDevice Device { get; } = new();

    /// <summary>An active element under an active canvas by name, the top-most canvas first.</summary>
    public GameObject? TryFind(string name)
    {
        var canvases = UiSystem.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsRoot && canvases[i].IsActiveAndEnabled && FindActive(canvases[i].GameObject, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public GameObject Find(string name) => TryFind(name) ?? throw new UiDriverException($"no active element '{name}'");

    /// <summary>The element whose active label shows exactly this text.</summary>
    public GameObject FindByText(string text) =>
        EngineObject.FindObjectsByType<Label>().FirstOrDefault(l => l.IsActiveAndEnabled && l.Text == text)?.GameObject
        ?? throw new UiDriverException($"no active label with the text \"{text}\"");

    public void Click(string name) => Click(Find(name));

    public void Click(GameObject target)
    {
        Press(HitPoint(target));
        Release();
    }

    /// <summary>Holds the pointer on the element for this many frames, then lets go.</summary>
    public void LongPress(GameObject target, int frames)
    {
        Press(HitPoint(target));
        m_Host.Step(frames);
        Release();
    }

    public void Press(Vector2 point)
    {
        Device.PointerPosition = point;
        Device.PrimaryButton = true;
        m_Host.Step();
    }

    public void MoveTo(Vector2 point)
    {
        Device.PointerPosition = point;
        m_Host.Step();
    }

    public void Release()
    {
        Device.PrimaryButton = false;
        m_Host.Step();
    }

    /// <summary>Where a press would land on the element; fails when the element is covered or off the screen.</summary>
    public Vector2 HitPoint(GameObject target)
    {
        UiSystem.ForceLayout();
        var rect = target.RectTransform().ScreenRect.Intersect(new Rect(0, 0, Screen.Width, Screen.Height));
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            throw new UiDriverException($"'{UiDriver.PathOf(target)}' is off the screen ({target.RectTransform().ScreenRect})");
        }
        var point = rect.Center;
        if (UiRaycaster.RaycastTop(point) is not { } top || !top.GameObject.Transform.IsChildOf(target.Transform))
        {
            throw new UiDriverException($"'{UiDriver.PathOf(target)}' cannot be pressed at {point}");
        }
        return point;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.IsAlive() || !go.ActiveSelf)
        {
            return null;
        }
        var children = go.Transform.Children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--)
        {
            if (FindActive(children[i].GameObject, name) is { } found)
            {
                return found;
            }
        }
        return go.Name == name ? go : null;
    }
}
