using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.Playscreen;
using Pomelin.Shell;

namespace Pomelin.Tests.Play;

/// <summary>
/// The header of the play scene is opaque and, like everything under a modal dialog, takes no taps while one is open:
/// the walk-with chooser, the movement chooser, a message dialog and the loading overlay each keep the gear and the
/// avatar button from opening anything.
/// </summary>
public sealed class PlaySceneModalTests : IDisposable
{
    private static readonly string[] s_HeaderButtons = { "SettingButton", "AvatarSettingButton" };

    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    private Engine.Hosting.HeadlessHost Host => m_App.Host;

    private Engine.UI.Testing.UiDriver Driver => m_App.Driver;

    private static PlayScreenController Controller => EngineObject.FindFirstObjectByType<PlayScreenController>()!;

    [Fact]
    public void The_opaque_header_takes_no_taps_under_any_modal_dialog()
    {
        m_App.FirstRunIntoPlay();
        Assert.Equal(1f, Driver.Find("HeaderBackground").GetComponent<Image>()!.DrawnColor.A);
        m_App.Click("TutorialSkipButton");
        Assert.NotNull(Driver.TryFind("TakeWalkWithDialog"));
        TapTheHeaderButtons("the walk-with chooser");
        Assert.NotNull(Driver.TryFind("TakeWalkWithDialog"));

        m_App.Click(Pomelin.Tests.Play.Playscreen.WalkWithChooser.CurrentAvatarTileName());
        Host.RunUntilReal(() => PlayAppRun.Avatar is not null);
        Host.RunUntil(() => Driver.TryFind("TakeWalkWithDialog") is null, maxFrames: 1500);

        // A tap outside the movement chooser lands on its guard, which closes it; the gear under the guard stays shut.
        foreach (var name in s_HeaderButtons)
        {
            m_App.Click("MoveMotionChangeButton");
            Assert.NotNull(Driver.TryFind("MoveMotionDialog"));
            TapTheHeaderButtons("the movement chooser", name);
            Assert.Null(Driver.TryFind("MoveMotionDialog"));
        }

        Dialog.Instance!.ShowWithOkButton("A message").Forget("test dialog");
        Host.Step();
        TapTheHeaderButtons("a message dialog");
        m_App.Click("OkPanel/Button");
        Assert.Null(Driver.TryFind("OkPanel"));

        Loading.Instance!.ShowLoading(loop: false);
        Host.Step();
        TapTheHeaderButtons("the loading overlay");
        Loading.Instance.DismissLoading();
        Host.Step();

        // With nothing open, the gear works again.
        m_App.Click("SettingButton");
        Assert.Equal(PlayScreenController.SETTING_SCREEN, Controller.CurrentScreen!.Name);
    }

    // A tap where each header button is, as a person would try it; nothing may open.
    private void TapTheHeaderButtons(string modal, params string[] names)
    {
        UiSystem.ForceLayout();
        foreach (var name in names.Length > 0 ? names : s_HeaderButtons)
        {
            var point = Driver.Find(name).RectTransform().ScreenRect.Center;
            m_App.Tap(point);
            Host.Advance(520);
            Assert.True(Controller.CurrentScreen?.Name == PlayScreenController.PLAY_SCREEN,
                $"{name} opened {Controller.CurrentScreen?.Name} over {modal}");
            Assert.True(SceneManager.GetSceneByName(SceneLoader.SCENE_AVATAR_SETTING) is null,
                $"{name} opened the avatar-setting scene over {modal}");
        }
    }
}
