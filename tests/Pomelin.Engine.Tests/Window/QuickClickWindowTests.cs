using Pomelin.Engine.Raylib;
using Pomelin.Engine.Tests.UI;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Events;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Tests.Window;

/// <summary>A click of the X server's mouse whose press and release both arrive between two frames of the window.</summary>
[Trait("Category", "Window")]
public class QuickClickWindowTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_clicks_the_button_once()
    {
        using var host = new WindowHost(new WindowOptions
        {
            Width = 400, Height = 400, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin quick click test",
        });
        using var mouse = XTestMouse.TryOpen() ?? throw new InvalidOperationException(
            "window tests need the XTest extension and libXtst (Debian package libxtst6)");
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Image("Button", canvas, 100, 100, 200, 200).GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step(3);

        // The virtual display now and then leaves a window opened after an earlier one's close unmapped, so no pointer
        // reaches it; hiding and showing it maps it again.
        RL.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        RL.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        host.Step(3);
        // The pointer follows the window until it is over the button, as the window may still be placed at first.
        var step = 0;
        host.RunUntilReal(() =>
        {
            var window = RL.GetWindowPosition();
            mouse.MoveTo((int)window.X + 200 + step++ % 2, (int)window.Y + 200);
            return UiRaycaster.IsPointerOverInterface();
        }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, clicks);

        // No frame runs between the press and the release: the window's next poll receives both.
        mouse.Click();
        host.RunUntilReal(() => clicks > 0, TimeSpan.FromSeconds(60));
        host.Step(10);

        Assert.Equal(1, clicks);
    }
}
