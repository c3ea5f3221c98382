using Pomelin.Engine;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Tests.Play;

/// <summary>
/// Where the play screen's controls land in each layout: wholly on the screen, clear of one another, and clear of the
/// scan hint that shows while the floor is searched for (the hint stays up while a person may press them).
/// </summary>
public sealed class PlaySceneLayoutTests : IDisposable
{
    private static readonly string[] s_Controls =
    {
        "Joystick", "MotionButton0", "MotionButton1", "CameraButton", "LookAtCameraButton", "MoveMotionChangeButton",
        "SettingButton", "AvatarSettingButton", "FacialExpressionButton",
    };

    private readonly PlaySceneRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    // The first window on a 1366x768 screen with a top panel, and that window maximised.
    [InlineData(394, 701)]
    [InlineData(1366, 741)]
    public void The_controls_are_on_the_screen_apart_and_clear_of_the_scan_hint(int width, int height)
    {
        m_Rig.FinishTutorial();
        m_Rig.EnterPlay(isFirst: false);
        Screen.SetSize(width, height);
        m_Rig.Host.Step(2);
        m_Rig.Screen.scanInfo!.SetActive(true);
        // The expression buttons, as an avatar with expressions shows them.
        var controller = EngineObject.FindFirstObjectByType<Pomelin.Play.Playscreen.PlayScreenController>()!;
        foreach (var column in new[] { controller.sideButtonForPortrait!, controller.sideButtonForLandscape! })
        {
            column.Transform.Find("FacialExpressionButton")!.GameObject.SetActive(true);
        }
        UiSystem.ForceLayout();

        var rects = s_Controls.ToDictionary(name => name, name => m_Rig.Driver.Find(name).RectTransform().ScreenRect);
        foreach (var (name, rect) in rects)
        {
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= width + 0.01f && rect.YMax <= height + 0.01f,
                $"{name} at {rect} is not wholly on the {width}x{height} screen");
        }
        foreach (var (name, rect) in rects)
        {
            foreach (var (other, otherRect) in rects.Where(r => string.CompareOrdinal(r.Key, name) > 0))
            {
                Assert.False(rect.Overlaps(otherRect), $"{name} at {rect} overlaps {other} at {otherRect}");
            }
        }
        var hint = m_Rig.Driver.Find("ScanInfo").RectTransform().ScreenRect;
        foreach (var (name, rect) in rects)
        {
            Assert.False(hint.Overlaps(rect), $"the scan hint at {hint} covers {name} at {rect}");
        }
    }
}
