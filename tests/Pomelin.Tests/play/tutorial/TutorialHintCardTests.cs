/*
 * Brings the tutorial to the tap in step 1 and compares the two hint cards on screen: the upper
 * one must enclose the lower, be drawn later and be opaque.
 */
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Tests.Play.Tutorial;

/// <summary>The first step's tap hint covers its floor hint, which stays shown beneath it, so only one text reads.</summary>
public sealed class TutorialHintCardTests : IDisposable
{
    private readonly TutorialRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    [Fact]
    public void The_tap_hint_hides_the_floor_hint_beneath_it()
    {
        m_Run.Open();
        m_Run.StartAndReachTheTap();

        var floorHint = m_Run.Driver.Find("StepImage1");
        var tapHint = m_Run.Driver.Find("TapAreaImage");
        Assert.True(floorHint.ActiveInHierarchy);
        // Brings the layout up to date first, so the rectangles read below are not those of an
        // earlier pass.
        Engine.UI.UiSystem.ForceLayout();
        var under = floorHint.RectTransform().ScreenRect;
        var over = tapHint.RectTransform().ScreenRect;
        Assert.True(over.X <= under.X && over.Y <= under.Y && over.XMax >= under.XMax && over.YMax >= under.YMax,
            $"the tap hint at {over} leaves the floor hint at {under} showing");
        // A later sibling is drawn over an earlier one, so the higher index puts the tap hint on
        // top.
        Assert.True(tapHint.Transform.GetSiblingIndex() > floorHint.Transform.GetSiblingIndex(), "the tap hint is drawn first");
        // Full alpha is needed as well, or the covered text would shine through.
        Assert.Equal(1f, tapHint.GetComponent<Image>()!.Color.A);
    }
}
