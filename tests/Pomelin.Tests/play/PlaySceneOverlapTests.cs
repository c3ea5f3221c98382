using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Tests.Play;

/// <summary>
/// What the play scene lays over its screen keeps clear of what lies under it: the loading overlay's bar and spinner
/// sit on an opaque card, not on the walk-with chooser's button; the movement chooser's title lies above its tiles.
/// </summary>
public sealed class PlaySceneOverlapTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    private Engine.Hosting.HeadlessHost Host => m_App.Host;

    private Engine.UI.Testing.UiDriver Driver => m_App.Driver;

    [Fact]
    public void The_loading_bar_and_spinner_lie_on_an_opaque_card_over_the_walk_with_chooser()
    {
        m_App.FirstRunIntoPlay();
        m_App.Click("TutorialSkipButton");
        // The grid of tiles fills the chooser, so the centred card lies over it.
        var button = Driver.Find("TakeWalkWithDialog/Panel/AvatarArea/ScrollView").RectTransform();

        foreach (var loop in new[] { false, true })
        {
            Loading.Instance!.ShowLoading(loop);
            Host.Step();
            UiSystem.ForceLayout();
            var shown = Driver.Find(loop ? "Spinner" : "ProgressBar");
            var card = shown.Transform.Parent!.GameObject;
            var cardRect = card.RectTransform().ScreenRect;
            Assert.Equal(1f, card.GetComponent<Image>()!.DrawnColor.A);
            Assert.Equal(1f, CanvasGroup.EffectiveAlpha(card));
            foreach (var part in card.Transform.Children.Select(c => c.GameObject.RectTransform().ScreenRect))
            {
                Assert.True(Inside(part, cardRect), $"{part} sticks out of the loading card at {cardRect}");
            }
            // The card is drawn after (above) the chooser, so the button under the bar does not show through.
            Assert.True(cardRect.Overlaps(button.ScreenRect), "the test expects the card over the chooser's tiles");
            Assert.True(DrawnAfter(card, button.GameObject), "the loading card is drawn under the chooser");
        }
        Loading.Instance!.DismissLoading();
    }

    [Theory]
    [InlineData(Languages.English)]
    [InlineData(Languages.Japanese)]
    public void The_movement_choosers_title_lies_above_its_tiles_and_everything_inside_the_dialog(string language)
    {
        m_App.FirstRunIntoPlay();
        m_App.ChooseTheCurrentAvatar();
        Host.RunUntil(() => Driver.TryFind("TakeWalkWithDialog") is null, maxFrames: 1500);
        LocalizationService.CurrentLanguage = language;

        m_App.Click("MoveMotionChangeButton");
        Host.Step();
        UiSystem.ForceLayout();

        var dialog = Driver.Find("MoveMotionDialog").RectTransform().ScreenRect;
        var title = Driver.Find("MoveMotionDialogText");
        var titleRect = TextRect(title.GetComponent<Label>()!);
        var tiles = Driver.Find("LocomotionSets").Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(2, tiles.Count);
        foreach (var tile in tiles)
        {
            var parts = new[] { tile.RectTransform().ScreenRect, TextRect(tile.GetComponentInChildren<Label>()!) };
            foreach (var part in parts)
            {
                Assert.False(part.Overlaps(titleRect), $"{tile.Name} at {part} lies over the title at {titleRect}");
                Assert.True(Inside(part, dialog), $"{tile.Name} at {part} sticks out of the dialog at {dialog}");
            }
        }
        Assert.True(Inside(titleRect, dialog), $"the title at {titleRect} sticks out of the dialog at {dialog}");
    }

    // The rectangle of the lines a label draws, at its alignment inside its own rectangle.
    private static Rect TextRect(Label label)
    {
        var rect = label.RectTransform.ScreenRect;
        var scale = rect.Height / label.RectTransform.Rect.Height;
        var width = Math.Min(rect.Width, label.GetPreferredSize(Axis.Horizontal) * scale);
        var height = Math.Min(rect.Height, label.GetPreferredSize(Axis.Vertical) * scale);
        return new Rect(rect.Center.X - width / 2, rect.Center.Y - height / 2, width, height);
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    // Whether a comes after b in the drawing order of the canvases' trees (later siblings and their children on top).
    private static bool DrawnAfter(GameObject a, GameObject b)
    {
        var order = UiSystem.Canvases
            .SelectMany(c => Flatten(c.Transform))
            .ToList();
        return order.IndexOf(a.Transform) > order.IndexOf(b.Transform);
    }

    private static IEnumerable<Transform> Flatten(Transform root) =>
        new[] { root }.Concat(root.Children.SelectMany(Flatten));
}
