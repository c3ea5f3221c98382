/*
 * Checks ScreenGuard, a full-screen button that lies behind a popup and closes it when the user
 * taps elsewhere. The constructor builds the guard hidden under the canvas; a test hands it a
 * popup, runs a frame and taps near a corner. The guard must go away with its popup, whichever way
 * the popup is closed.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class ScreenGuardTests : IDisposable
{
    private readonly ShellTestRig m_Rig = new();
    private readonly SafeArea m_Screen;
    private readonly ScreenGuard m_Guard;

    public ScreenGuardTests()
    {
        m_Screen = m_Rig.CreateCanvas();
        var guardObject = new GameObject("Guard");
        guardObject.Transform.SetParent(m_Screen.Transform, worldPositionStays: false);
        guardObject.RectTransform().Stretch();
        guardObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.2f);
        var button = guardObject.AddComponent<OriginalButton>();
        m_Guard = guardObject.AddComponent<ScreenGuard>();
        m_Guard.originalButton = button;
        // Starts hidden, since handing it a popup is what turns it on.
        guardObject.SetActive(false);
        m_Rig.Host.Step();
    }

    public void Dispose() => m_Rig.Dispose();

    private GameObject Popup(string name, Component parent)
    {
        var popup = new GameObject(name);
        popup.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Sits 300 above the centre and is 400 by 200, so it stays clear of the tap at (50, 50).
        popup.RectTransform().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 300),
            new Vector2(400, 200));
        popup.AddComponent<Image>();
        return popup;
    }

    private void TapOutside()
    {
        m_Rig.Driver.Device.PointerPosition = new Vector2(50, 50);
        m_Rig.Driver.Device.PrimaryButton = true;
        // A frame between press and release lets the press be seen before the button goes up.
        m_Rig.Host.Step();
        m_Rig.ReleasePointer();
        m_Rig.Host.Advance(600); // past the guard button's tap guard
    }

    [Fact]
    public void A_tap_outside_the_popup_closes_the_popup_and_the_guard()
    {
        // The popup starts under another parent than the guard, so the guard has to move there. It
        // must also come earlier among the siblings, because later ones lie in front and receive
        // taps first.
        var elsewhere = new GameObject("Panel");
        elsewhere.Transform.SetParent(m_Screen.Transform, worldPositionStays: false);
        var popup = Popup("Chooser", elsewhere.Transform);

        m_Guard.SetClosingMyselfOnTouchScreenGuard(popup);

        Assert.Same(m_Guard.Transform.Parent, popup.Transform.Parent);
        Assert.True(popup.Transform.GetSiblingIndex() > m_Guard.Transform.GetSiblingIndex());
        Assert.True(m_Guard.GameObject.ActiveSelf);
        m_Rig.Host.Step();

        TapOutside();

        Assert.False(popup.ActiveSelf);
        Assert.False(m_Guard.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_the_popup_hides_the_guard_and_a_reused_guard_closes_only_its_new_popup()
    {
        var first = Popup("First", m_Screen);
        var second = Popup("Second", m_Screen);
        m_Guard.SetClosingMyselfOnTouchScreenGuard(first);
        m_Rig.Host.Step();

        first.SetActive(false);
        // Checked without a frame in between: the guard follows the popup at once.
        Assert.False(m_Guard.GameObject.ActiveSelf);

        m_Guard.SetClosingMyselfOnTouchScreenGuard(second);
        // Shows the first popup again while the guard serves the second; a link left from the
        // first use would close it too.
        first.SetActive(true);
        m_Rig.Host.Step();
        TapOutside();

        Assert.False(second.ActiveSelf);
        Assert.True(first.ActiveSelf);
        Assert.False(m_Guard.GameObject.ActiveSelf);
    }
}
