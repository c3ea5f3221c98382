using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.Playscreen;
using Pomelin.Shell;

namespace Pomelin.Tests.Play;

/// <summary>
/// A tap on anything the play screen shows stays in the interface: with the avatar placed, every picture and button
/// on the screen is tapped in both layouts, and no tap goes through to the floor (no dust, the avatar not moved).
/// </summary>
public sealed class PlaySceneTapTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    private Engine.Hosting.HeadlessHost Host => m_App.Host;

    private Engine.UI.Testing.UiDriver Driver => m_App.Driver;

    private static PlayScreenController Controller => EngineObject.FindFirstObjectByType<PlayScreenController>()!;

    [Fact]
    public void No_tap_on_a_control_of_the_play_screen_reaches_the_floor_in_either_layout()
    {
        m_App.FirstRunIntoPlay();
        var avatar = m_App.PlaceTheCurrentAvatar();

        foreach (var (width, height) in new[] { (1080, 1920), (1920, 1080) })
        {
            Screen.SetSize(width, height);
            Host.Step(2);
            var tapped = new List<string>();
            foreach (var (name, point) in OnScreenControls())
            {
                var before = avatar.Transform.Position;
                m_App.Tap(point);
                Assert.True(EngineObject.FindFirstObjectByType<DustPuff>() is null,
                    $"a tap on {name} at {point} in {width}x{height} went through to the floor");
                // The avatar library stands the avatar in its room; back in play it is placed on the floor anew.
                var visitedTheLibrary = SceneManager.GetSceneByName(SceneLoader.SCENE_AVATAR_SETTING) is not null;
                var moved = avatar.Transform.Position - before;
                Assert.True(visitedTheLibrary || new Vector2(moved.X, moved.Z).Length() < 0.05f,
                    $"a tap on {name} at {point} in {width}x{height} moved the avatar by {moved}");
                tapped.Add(name);
                BackToThePlayScreen();
                if (visitedTheLibrary)
                {
                    Host.RunUntil(() => !avatar.IsTryingRespawn, maxFrames: 1500);
                    Host.Advance(2500);
                }
            }
            Assert.Contains("CameraButton", tapped);
            Assert.Contains("SettingButton", tapped);
            Assert.Contains("MotionButton1", tapped);
        }
    }

    // Every visible picture of the play scene's canvas smaller than the screen (a full-screen one is a guard or a
    // screen, not a control), by the centre of what it draws; one tap per point.
    private IEnumerable<(string Name, Vector2 Point)> OnScreenControls()
    {
        UiSystem.ForceLayout();
        var screenArea = Screen.Width * Screen.Height;
        var points = new HashSet<Vector2>();
        var controls = Driver.FindAll<Image>()
            .Where(image => Driver.IsVisible(image.GameObject) && image.GetComponentInParent<Canvas>()?.Name == "PlayCanvas")
            .Select(image => (image.GameObject.Name, Rect: image.RectTransform.ScreenRect.Intersect(new Rect(0, 0, Screen.Width, Screen.Height))))
            .Where(c => c.Rect.Width * c.Rect.Height < screenArea / 2)
            .ToList();
        foreach (var (name, rect) in controls)
        {
            if (points.Add(rect.Center))
            {
                yield return (name, rect.Center);
            }
        }
    }

    // Closes what a tap opened: a pop-up over the play screen, another screen, or the avatar-setting scene.
    private void BackToThePlayScreen()
    {
        if (SceneManager.GetSceneByName(SceneLoader.SCENE_AVATAR_SETTING) is not null)
        {
            m_App.Click("BackButton");
            Host.RunUntil(PlayAppRun.InPlay, maxFrames: 200);
            Host.Step(2);
        }
        if (Driver.TryFind("ScreenGuard") is not null)
        {
            // Outside the pop-up, low on the screen.
            m_App.Tap(new Vector2(Screen.Width / 2f, Screen.Height * 0.03f));
            Host.Advance(520);
        }
        if (Controller.CurrentScreen?.Name != PlayScreenController.PLAY_SCREEN)
        {
            m_App.Click("ReturnButton");
        }
        Host.RunUntil(() => PlayAppRun.Avatar is { IsTryingRespawn: false }, maxFrames: 1500);
        Host.Advance(2500);
    }
}
