/*
 * Exercises the loading overlay, which is either a spinner or a progress panel. Showing one
 * replaces the other, and removing a shown overlay also sets the speed at which the next progress
 * panel creeps forward. The tests share one rig per case, and step the host before counting
 * overlays so that replaced ones have left the scene. The last test follows the spinner through a
 * scene load that succeeds and one that fails.
 */
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Layout;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class LoadingTests : IDisposable
{
    private readonly ShellTestRig m_Rig = new();
    private readonly Loading m_Loading;

    public LoadingTests()
    {
        m_Rig.CreateCanvas();
        m_Loading = Loading.Instance!;
    }

    public void Dispose() => m_Rig.Dispose();

    private static int Spinners() => EngineObject.FindObjectsByType<LoadingSpinner>().Count;

    private static int Panels() => EngineObject.FindObjectsByType<ProgressBar>().Count;

    [Fact]
    public void The_first_progress_panel_stands_still_and_one_after_any_dismissal_creeps_at_5_percent_per_second()
    {
        m_Loading.ShowLoading(false);
        m_Rig.Host.Advance(1000);
        // The speed starts at 0 and nothing has been dismissed yet, so a full second moves the bar
        // nowhere.
        Assert.Equal(0, m_Loading.CurrentProgressBar!.Percentage);

        m_Loading.DismissLoading();
        m_Loading.ShowLoading(false);
        m_Rig.Host.Advance(1000);

        // The dismissal set the speed to 5, so 1000 ms gives 5 x 1 = 5 percent.
        Assert.Equal(5, m_Loading.CurrentProgressBar!.Percentage, 1);
        m_Rig.Driver.AssertText(m_Rig.Driver.Find("Percentage"), "5%");
    }

    [Fact]
    public void A_speed_set_while_another_progress_panel_shows_is_reset_by_the_show()
    {
        m_Loading.ShowLoading(false);
        m_Loading.ProgressBarSpeed = 1;

        // A show first removes the overlay that stands, and this removal overwrites the speed of 1
        // with 5. To keep a speed of your own, set it after the show.
        m_Loading.ShowLoading(false);

        Assert.Equal(5, m_Loading.CurrentProgressBar!.Speed);
        Assert.Equal(5, m_Loading.ProgressBarSpeed);
    }

    [Fact]
    public void Progress_is_ignored_while_the_spinner_shows_and_shown_as_percent_on_a_progress_panel()
    {
        m_Loading.ShowLoading(true);
        m_Loading.SetProgress(0.5f);
        // The spinner has no bar, so the progress is dropped; it is not kept for the panel shown
        // next.
        Assert.Null(m_Loading.CurrentProgressBar);
        Assert.Equal(0, Panels());

        m_Loading.ShowLoading(false);
        m_Loading.SetProgress(0.5f);
        m_Rig.Host.Step();

        Assert.Equal(50, m_Loading.CurrentProgressBar!.Percentage, 1);
        m_Rig.Driver.AssertText(m_Rig.Driver.Find("Percentage"), "50%");
        Assert.Equal(0, Spinners());
    }

    [Fact]
    public void Each_show_replaces_the_overlay_so_at_most_one_stands()
    {
        m_Loading.ShowLoading(true);
        m_Loading.ShowLoading(true);
        // Two shows in a row must leave a single spinner once the frame has run.
        m_Rig.Host.Step();
        Assert.Equal(1, Spinners());
        m_Rig.Driver.AssertVisible(m_Rig.Driver.Find("Spinner"));

        m_Loading.ShowLoading(false);
        m_Rig.Host.Step();
        Assert.Equal(0, Spinners());
        Assert.Equal(1, Panels());

        m_Loading.DismissLoading();
        m_Rig.Host.Step();
        Assert.Equal(0, Spinners() + Panels());
    }

    [Fact]
    public void The_overlay_covers_the_screen_and_takes_the_taps()
    {
        var taps = 0;
        var button = new GameObject("Behind");
        button.Transform.SetParent(EngineObject.FindFirstObjectByType<SafeArea>()!.Transform, worldPositionStays: false);
        // The button fills the safe area, so wherever the driver taps it, the overlay lies in
        // front.
        button.RectTransform().Stretch();
        button.AddComponent<Pomelin.Engine.UI.Controls.Image>();
        button.AddComponent<OriginalButton>().OnClick.AddListener(() => taps++);
        m_Rig.Host.Step();

        m_Loading.ShowLoading(true);
        m_Rig.Host.Step();

        Assert.Throws<Pomelin.Engine.UI.Testing.UiDriverException>(() => m_Rig.Driver.Click(button));
        Assert.Equal(0, taps);
    }

    [Fact]
    public void Dismissing_with_nothing_shown_does_nothing_and_logs_nothing()
    {
        m_Loading.DismissLoading();

        Assert.Empty(m_Rig.LogSink.Entries);
        // The speed is still 0, so a dismissal that finds no overlay does not set it to 5 either.
        Assert.Equal(0, m_Loading.ProgressBarSpeed);
    }

    [Fact]
    public void Without_a_canvas_the_overlay_is_skipped_with_a_warning()
    {
        EngineObject.FindFirstObjectByType<Canvas>()!.GameObject.SetActive(false);

        m_Loading.ShowLoading(false);

        Assert.Null(m_Loading.CurrentProgressBar);
        Assert.True(m_Rig.LogSink.Contains(LogLevel.Warning, "loading overlay is not shown"));
    }

    [Fact]
    public void A_spot_scene_load_shows_the_spinner_and_removes_it_also_when_the_load_fails()
    {
        Play.Spot.TestSpotScenes.Register("Spot", scene => scene.Object("spot"));
        Play.Spot.TestSpotScenes.RegisterBroken("Broken");
        var loader = SceneLoader.Instance!;
        Assert.Same(m_Loading, loader.Loading);

        var load = loader.LoadSpotScene("Spot");
        // Checked before any frame runs: the spinner must be up as soon as the load is called.
        Assert.True(m_Loading.IsSpinnerShown);
        m_Rig.Host.RunTask(load);
        Assert.False(m_Loading.IsSpinnerShown);

        var broken = loader.LoadSpotScene("Broken");
        // Waiting for completion alone leaves the fault in the task, where the next assertion
        // reads it.
        m_Rig.Host.RunUntil(() => broken.IsCompleted);
        Assert.True(broken.IsFaulted);
        Assert.False(m_Loading.IsSpinnerShown);
    }
}
